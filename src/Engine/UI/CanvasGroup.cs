namespace Engine;

/// <summary>
/// Settings for a subtree of UI: its alpha multiplies into every graphic below, and it can make
/// the subtree non-interactable or let raycasts pass through. Nested groups combine unless
/// <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>0..1; values outside are clamped where used.</summary>
    public float alpha = 1f;

    private bool _interactable = true;

    /// <summary>A change shows at once on the controls below (a disabled tint goes when the group allows again).</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            foreach (var selectable in GetComponentsInChildren<Selectable>()) selectable.CanvasGroupChanged();
        }
    }

    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;

    /// <summary>True when no enabled group from this object up to the canvas forbids interaction.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var cs = t.gameObject.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
