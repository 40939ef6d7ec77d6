/*
 * Answers size queries for one axis of a rect, axis 0 being horizontal and any other value
 * vertical. The getters end in one scan of the rect's own components that stores nothing, so a
 * result is only as current as what the elements report. Elements that work out sizes in their
 * layout input pass must have run it first.
 */
namespace Engine;

/// <summary>Reads the layout sizes of a rect from its layout elements (the highest priority that sets a size wins).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, Kind.Min, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, Kind.Min, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, Kind.Flexible, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, Kind.Flexible, 0);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, 0, Kind.Preferred, 0));
    /// <summary>
    /// A minimum of 50 with a preferred 30 gives 50; the two may come from different elements.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, 1, Kind.Preferred, 0));

    private enum Kind { Min, Preferred, Flexible }

    private static float Get(RectTransform rect, int axis, Kind kind, float fallback)
    {
        if (rect == null || !rect.IsAlive) return fallback;
        float result = fallback;
        int best = int.MinValue;
        var components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            // An element that is not a Behaviour has no enabled state and still counts.
            if (components[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < best) continue;
            float v = (axis, kind) switch
            {
                (0, Kind.Min) => e.minWidth,
                (0, Kind.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Kind.Min) => e.minHeight,
                (_, Kind.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // A negative size means unset. Skipping before best changes lets lower priorities
            // answer: -1 at priority 1 and 20 at priority 0 give 20.
            if (v < 0) continue;
            // Equal priorities keep the larger value, so component order does not matter: 30 and
            // 40 give 40.
            if (priority > best) { result = v; best = priority; }
            else if (v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// One active ignorer on the object is enough, whatever its other components say.
    /// </summary>
    internal static bool Ignores(Component c)
    {
        var components = c.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && components[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }
}
