namespace Engine;

/// <summary>
/// The one scene world: root objects in order, the live components, deferred destroys and the
/// lifecycle rules. Everything here runs on the main thread.
/// </summary>
public static class World
{
    private static readonly List<SceneObject> Roots = [];
    private static readonly List<Component> Live = [];
    private static readonly List<EngineObject> PendingDestroy = [];
    private static bool _liveDirty;
    private static Component[] _liveSnapshot = [];
    // The components whose type has a per-frame step, as of the latest change to the live set.
    private static Component[] _updaters = [], _lateUpdaters = [];
    // Components not started yet, in creation order: the start step looks at these only.
    private static readonly List<Component> Unstarted = [];
    private static readonly Predicate<Component> StartedOrGone = c => c.Started || !c.IsAlive;

    internal static readonly TaskRunner Tasks = new();

    /// <summary>Canvases alive in the world: with none, there is no UI to walk the scene for.</summary>
    internal static int LiveCanvases { get; private set; }

    /// <summary>Name of the scene last loaded.</summary>
    public static string ActiveSceneName { get; internal set; } = "";

    /// <summary>Forgets every object, task and pending work (tests start from here).</summary>
    public static void Reset()
    {
        foreach (var r in Roots.ToArray()) MarkTreeDead(r);
        Roots.Clear();
        Live.Clear();
        PendingDestroy.Clear();
        _liveSnapshot = [];
        _updaters = _lateUpdaters = [];
        Unstarted.Clear();
        _liveDirty = false;
        LiveCanvases = 0;
        Tasks.Clear();
        ActiveSceneName = "";
        Scenes.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    private static void MarkTreeDead(SceneObject o)
    {
        foreach (var c in o.transform.Children.ToArray()) MarkTreeDead(c.gameObject);
        foreach (var c in o.Components) c.MarkDestroyed();
        o.MarkDestroyed();
    }

    internal static void AddRoot(SceneObject o)
    {
        if (!Roots.Contains(o)) Roots.Add(o);
    }

    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => Roots.IndexOf(o);

    internal static void SetRootIndex(SceneObject o, int index)
    {
        Roots.Remove(o);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), o);
    }

    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Every alive object, depth first in sibling order.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in Roots.ToArray())
            foreach (var o in Walk(r)) yield return o;

        static IEnumerable<SceneObject> Walk(SceneObject o)
        {
            if (!o.IsAlive) yield break;
            yield return o;
            foreach (var c in o.transform.Children.ToArray())
                foreach (var d in Walk(c.gameObject)) yield return d;
        }
    }

    /// <summary>An active object by name, or by path "a/b/c" from a root (a leading "/" is allowed).</summary>
    internal static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var r in Roots)
            {
                if (!r.IsAlive || r.name != parts[0]) continue;
                var t = parts.Length == 1 ? r.transform : r.transform.Find(string.Join('/', parts.Skip(1)));
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        return AllObjects().FirstOrDefault(o => o.name == nameOrPath && o.activeInHierarchy);
    }

    internal static void OnComponentAdded(Component c)
    {
        Live.Add(c);
        Unstarted.Add(c);
        _liveDirty = true;
        if (c is Canvas) LiveCanvases++;
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private static void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        if (c.IsAlive && !c.DestroyPending && c.isActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            try { c.OnEnable(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    private static void Sleep(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c is Behaviour b) Tasks.StopAll(b);
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (!b.IsAlive || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Wake(b); else Sleep(b);
    }

    /// <summary>Re-evaluates the effective active state below an object and fires the steps it changes.</summary>
    internal static void PropagateActive(SceneObject o)
    {
        if (!o.IsAlive) return;
        // Every state below is right before any step runs, so a step reads the new state wherever it looks.
        o.RefreshActiveInHierarchy();
        NotifyActive(o);
    }

    private static void NotifyActive(SceneObject o)
    {
        if (!o.IsAlive) return;
        bool now = o.activeInHierarchy;
        if (now != o.ActiveInHierarchyCache)
        {
            o.ActiveInHierarchyCache = now;
            foreach (var c in o.Components.ToArray())
            {
                if (c is Transform || !c.IsAlive) continue;
                if (now) Wake(c); else Sleep(c);
            }
        }
        foreach (var child in o.transform.Children.ToArray()) NotifyActive(child.gameObject);
    }

    internal static void Destroy(EngineObject? obj, bool immediate)
    {
        if (obj is null || !obj.IsAlive) return;
        if (immediate)
        {
            DestroyNow(obj);
            return;
        }
        switch (obj)
        {
            case SceneObject so when !so.DestroyPending:
                so.DestroyPending = true;
                PendingDestroy.Add(so);
                break;
            case Component c when !c.DestroyPending:
                if (c is Transform) throw new InvalidOperationException("destroy the object, not its transform");
                c.DestroyPending = true;
                PendingDestroy.Add(c);
                break;
            case SceneObject or Component:
                break;
            default:
                // An asset (text, template, ...) has no scene state: it just stops being alive.
                if (!PendingDestroy.Contains(obj)) PendingDestroy.Add(obj);
                break;
        }
    }

    private static void DestroyNow(EngineObject obj)
    {
        if (!obj.IsAlive) return;
        if (obj is SceneObject so)
        {
            foreach (var child in so.transform.Children.ToArray()) DestroyNow(child.gameObject);
            foreach (var c in so.Components.ToArray())
                if (c is not Transform) DestroyComponent(c);
            so.transform.MarkDestroyed();
            if (so.transform.parent == null) Roots.Remove(so);
            so.transform.DetachFromParentForDestroy();
            so.MarkDestroyed();
        }
        else if (obj is Component c)
        {
            if (c is Transform) throw new InvalidOperationException("destroy the object, not its transform");
            DestroyComponent(c);
            c.gameObject.RemoveComponent(c);
        }
        else obj.MarkDestroyed();
    }

    private static void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        Sleep(c);
        if (c is Behaviour b) Tasks.StopAll(b);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        c.MarkDestroyed();
        Live.Remove(c);
        _liveDirty = true;
        if (c is Canvas) LiveCanvases--;
    }

    internal static void FlushDestroys()
    {
        while (PendingDestroy.Count > 0)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>The components alive at the start of a step, in creation order.</summary>
    internal static Component[] LiveSnapshot()
    {
        if (_liveDirty)
        {
            _liveSnapshot = Live.ToArray();
            _updaters = _liveSnapshot.Where(c => (c.Steps & FrameSteps.Update) != 0).ToArray();
            _lateUpdaters = _liveSnapshot.Where(c => (c.Steps & FrameSteps.LateUpdate) != 0).ToArray();
            _liveDirty = false;
        }
        return _liveSnapshot;
    }

    /// <summary>The live components with an update step, in creation order.</summary>
    internal static Component[] UpdateSnapshot()
    {
        LiveSnapshot();
        return _updaters;
    }

    /// <summary>The live components with a late-update step, in creation order.</summary>
    internal static Component[] LateUpdateSnapshot()
    {
        LiveSnapshot();
        return _lateUpdaters;
    }

    /// <summary>
    /// Starts, in creation order, the components made before this step that are awake, active and enabled; those
    /// made by a start wait for the next frame, those on inactive objects until they are active.
    /// </summary>
    internal static void StartPending()
    {
        int count = Unstarted.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var c = Unstarted[i];
            if (c.Started || !c.Awoken || !c.IsAlive || !c.isActiveAndEnabled) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        Unstarted.RemoveAll(StartedOrGone);
    }

    /// <summary>Destroys every root not marked to survive scene loads.</summary>
    internal static void ClearSceneObjects()
    {
        foreach (var r in Roots.ToArray())
            if (!r.SurvivesSceneLoad) DestroyNow(r);
    }

    internal static void BroadcastApplication(Action<Component> call)
    {
        foreach (var c in LiveSnapshot())
        {
            if (!c.IsAlive || !c.Awoken) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }
}
