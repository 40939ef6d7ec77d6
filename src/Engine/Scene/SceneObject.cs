/*
 * Holds one scene node: its name, tag, layer and active flags, plus the component list whose first
 * entry is the transform. Parent and child links live in the transform, so searches up or down the
 * tree go through it and then ask each node's own list. World does the work that reaches beyond
 * the node: root registration, awake and enable steps, and listing objects for the static finders.
 * Component lookups skip entries that are dead or waiting for destruction, so a component
 * disappears from them before its deferred destroy completes.
 */
namespace Engine;

/// <summary>A named node of the scene: a transform, ordered children and components.</summary>
public sealed class SceneObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Slot 0 holds the transform; EnsureRectTransform relies on that when it swaps in a new one.
    /// </summary>
    private readonly List<Component> _components = [];
    private int _layer;

    /// <summary>
    /// DontDestroyOnLoad sets this on the root of the hierarchy, not on the object passed to it.
    /// </summary>
    internal bool SurvivesSceneLoad;
    internal bool DestroyPending;
    /// <summary>Effective active state as last propagated, so changes fire enable/disable once.</summary>
    internal bool ActiveInHierarchyCache;
    // The effective active state, kept for the whole subtree on every change, so reading it never walks the parents.
    private bool _activeInHierarchy = true;

    public SceneObject(string name = "New Object") : this(name, rect: false) { }

    public SceneObject(string name, bool rect)
    {
        // The transform is attached and listed by hand because AddComponent refuses transforms.
        // Awoken is set here since World.OnComponentAdded is not called for it, and World.AddRoot
        // comes after, when the node already has its transform.
        _name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        transform.Awoken = true;
        World.AddRoot(this);
        ActiveInHierarchyCache = true;
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    public Transform transform { get; private set; }

    public RectTransform? rectTransform => transform as RectTransform;

    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => _layer;
        // Out-of-range values are clamped rather than refused: 40 becomes 31 and -3 becomes 0.
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => IsAlive && _activeInHierarchy;

    /// <summary>Recomputes the effective active state of this object and everything below it (no steps fire).</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        // Reads only the parent's stored flag, so the parent must be up to date first; the
        // recursion below therefore runs top down. With a parent stored as inactive, a child whose
        // own switch is on still gets false, and so does its subtree.
        _activeInHierarchy = _activeSelf && (parent == null || parent.gameObject._activeInHierarchy);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInHierarchy();
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        // Setting the current value again does nothing, so no propagation or layout work is
        // repeated.
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.PropagateActive(this);
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform types pass this check and are refused by the overload below. Creation by
        // reflection needs a public parameterless constructor, or Activator throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a constructed component; awake runs now when the object is active.</summary>
    public Component AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"object {_name} is destroyed");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // Attach throws if the component belongs to another object, before the list changes.
        // Attaching and listing precede World.OnComponentAdded so that Awake can already use
        // gameObject and find the component by lookup.
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>Replaces the plain transform by a rect transform, keeping placement and children.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (transform is RectTransform r) return r;
        var old = transform;
        var rt = new RectTransform();
        rt.Attach(this);
        rt.Awoken = true;
        // Placement is copied while the old transform is still alive and in use; only then is slot
        // 0 replaced. The old one is marked destroyed last, so references still held to it compare
        // equal to null and callers must fetch the transform again.
        rt.CopyFrom(old);
        _components[0] = rt;
        transform = rt;
        old.MarkDestroyed();
        return rt;
    }

    /// <summary>
    /// Only takes the entry off the list. It also works for a component already marked destroyed,
    /// because a dead object still equals itself.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins, and T may be an interface as well as a component
        // class.
        foreach (var c in _components)
            if (c is T t && c.IsAlive && !c.DestroyPending) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive && !c.DestroyPending) return c;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> here or below, depth first.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        // An inactive node ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent(type) is { } own) return own;
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponentInChildren(type, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> here or above.</summary>
    public Component? GetComponentInParent(Type type)
    {
        // The walk starts at this object and does not check active state, so inactive ancestors
        // can match too.
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent(type) is { } c) return c;
        return null;
    }

    /// <summary>
    /// The ?? operator tests the bare reference, not the overloaded null comparison; that suffices
    /// because GetComponent returns a live component or a real null.
    /// </summary>
    public Component GetOrAddComponent(Type type) => GetComponent(type) ?? AddComponent(type);

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => c.IsAlive && !c.DestroyPending).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is shared by the whole recursion and filled parent before children, siblings in
        // order.
        Collect(this, includeInactive, list);
        return [.. list];

        static void Collect(SceneObject o, bool inactive, List<T> into)
        {
            if (!inactive && !o.activeInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.transform.Children) Collect(child.gameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Calls a method of this name (one argument or none) on every component that has it.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        // Iterates over a copy because a called method may add or remove components; the IsAlive
        // test then skips any that an earlier call destroyed. Active state is not checked.
        foreach (var c in _components.ToArray())
        {
            if (!c.IsAlive) continue;
            var t = c.GetType();
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            // With the value 5, a method taking an int is chosen over one without arguments, while
            // one taking a string is not a candidate. With null, a lone parameter must be a
            // reference type, since null is what gets passed. A component with no fitting form is
            // skipped silently.
            var candidates = t.GetMethods(flags).Where(x => x.Name == methodName && x.GetParameters().Length <= 1).ToArray();
            // With a value, a one-argument form that takes it wins; without one, the form without arguments.
            var m = value != null
                ? candidates.FirstOrDefault(x => x.GetParameters() is [var p] && p.ParameterType.IsInstanceOfType(value))
                  ?? candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
                : candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
                  ?? candidates.FirstOrDefault(x => x.GetParameters() is [var p] && !p.ParameterType.IsValueType);
            if (m == null) continue;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [value]);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                // Reflection wraps what the method threw, so the inner exception is logged, and
                // the remaining components still get the message.
                Log.Exception(e.InnerException, c);
            }
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The first alive object with this name; active ones only.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => World.AllObjects().FirstOrDefault(o => o.activeInHierarchy && o.tag == tag);

    public static SceneObject[] FindGameObjectsWithTag(string tag) => World.AllObjects().Where(o => o.activeInHierarchy && o.tag == tag).ToArray();

    /// <summary>
    /// The filter looks at the object's active state only, so a disabled behaviour on an active
    /// object is included.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.AllObjects().Where(o => includeInactive || o.activeInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();
}
