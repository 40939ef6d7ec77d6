/*
 * Clone works in two passes that share one map from each original object, transform and component
 * to its copy. The nested Build first walks the tree, creating objects and bare components while
 * it fills the map and the list of component pairs. CopyFields then goes over those pairs, and
 * Copy looks up each engine reference in the map, which is why fields wait until the whole tree
 * exists. SerializedMembers decides which members are copied.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live subtree: objects, transforms and components with their saved fields. References
/// to objects and components inside the subtree point to their copies; references outside it
/// (assets, other objects) are kept. The copy is built inactive and activated last, so awake
/// runs on finished fields.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Nesting limit for Copy: a value other than an array reached at depth 16 is handed over as it
    /// is, so saved objects that refer back to themselves end the recursion.
    /// </summary>
    private const int MaxDepth = 16;

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.Alive(original)) throw new ArgumentException("the object to instantiate is null or destroyed", nameof(original));

        // Keys compare by identity, so a type's own equality cannot merge two originals.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();

        var root = new SceneObject(original.name + "(Clone)", original.transform is RectTransform);
        root.SetActive(false);
        CopyPlacement(original.transform, root.transform);
        // The root has no parent yet, so its world values are its local ones, and SetParent then
        // keeps them. An original at local x 2 under an unrotated, unscaled parent at x 10 gives a
        // copy at world x 12; with the flag false the copy keeps local x 2 under its new parent.
        if (worldPositionStays)
        {
            root.transform.position = original.transform.position;
            root.transform.rotation = original.transform.rotation;
            root.transform.localScale = original.transform.lossyScale;
        }
        if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        Build(original, root);

        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        root.SetActive(original.activeSelf);
        return root;

        void Build(SceneObject from, SceneObject to)
        {
            map[from] = to;
            map[from.transform] = to.transform;
            to.tag = from.tag;
            to.layer = from.layer;
            foreach (var c in from.Components)
            {
                // The new object already has its transform. A component left out here gets no map
                // entry, so a field that refers to it keeps pointing to the original.
                if (c is Transform || !c.IsAlive || c.DestroyPending) continue;
                try
                {
                    var copy = to.AddComponent(c.GetType());
                    map[c] = copy;
                    pairs.Add((c, copy));
                }
                catch (Exception e)
                {
                    Log.Error($"Instantiate: component {c.GetType().Name} of '{from.name}' could not be copied: {(e.InnerException ?? e).Message}", from);
                }
            }
            foreach (var childT in from.transform.Children)
            {
                var childFrom = childT.gameObject;
                if (!childFrom.IsAlive) continue;
                var childTo = new SceneObject(childFrom.name, childT is RectTransform);
                // The child can take its own switch at once, because it joins the inactive root
                // before Build adds its components.
                childTo.SetActive(childFrom.activeSelf);
                childTo.transform.SetParent(to.transform, false);
                // Placement follows parenting, so the local values count against the new parent.
                CopyPlacement(childT, childTo.transform);
                Build(childFrom, childTo);
            }
        }
    }

    private static void CopyPlacement(Transform from, Transform to)
    {
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.anchorMin = rf.anchorMin;
            rt.anchorMax = rf.anchorMax;
            rt.pivot = rf.pivot;
            rt.sizeDelta = rf.sizeDelta;
            rt.anchoredPosition3D = rf.anchoredPosition3D;
        }
        else to.localPosition = from.localPosition;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in SerializedMembers.Of(from.GetType()))
        {
            // Each field is guarded separately: a failure is logged and the remaining fields are
            // still copied.
            try { m.Set(to, Copy(m.Get(from), map, 0)); }
            catch (Exception e) { Log.Error($"Instantiate: field {m.Name} of {from.GetType().Name} could not be copied: {(e.InnerException ?? e).Message}", from); }
        }
        // SerializedMembers stops before Behaviour, so enabled is not among the members copied
        // above.
        if (from is Behaviour bf && to is Behaviour bt) bt.enabled = bf.enabled;
    }

    private static object? Copy(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Copy(arr.GetValue(i), map, depth + 1), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= MaxDepth) return value;
        // Matches List<T> exactly; a class derived from it falls through to the checks below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) copy.Add(Copy(item, map, depth + 1));
            return copy;
        }
        // Plain saved data (marked serializable, and structs) is copied member by member, so a
        // clone never shares a mutable object with its original.
        if ((type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false)) && HasDefaultConstructor(type))
        {
            var members = SerializedMembers.Of(type);
            // A vector of three floats, for instance, holds no reference to remap, so its box can
            // go straight to the setter.
            if (type.IsValueType && members.All(m => m.Type.IsPrimitive || m.Type.IsEnum)) return value;
            // A struct starts from a copy of its box and keeps its unsaved fields; a class starts
            // from its constructor, so its unsaved members hold their initial values.
            var copy = type.IsValueType ? RuntimeCopy(value) : Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var m in members) m.Set(copy, Copy(m.Get(value), map, depth + 1));
            return copy;
        }
        // Other classes, such as those without the serializable mark or a parameterless
        // constructor, are shared with the original.
        return value;
    }

    /// <summary>
    /// Structs pass because their box is copied, not constructed. A private constructor counts, in
    /// line with nonPublic above.
    /// </summary>
    private static bool HasDefaultConstructor(Type t) => t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    /// <summary>A fresh box of a struct, so member writes do not reach the original's box.</summary>
    private static object RuntimeCopy(object boxedStruct) => System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(boxedStruct)!;
}
