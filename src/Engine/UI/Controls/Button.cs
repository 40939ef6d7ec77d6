/*
 * Turns a left click or a submit into an onClick call, provided the button is enabled and
 * interactable. A click goes straight to Press. A submit also shows the pressed tint, and a task
 * started by it returns the tint to the current state once the fade time has passed.
 */
namespace Engine;

/// <summary>A selectable that calls <see cref="onClick"/> when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NotSerialized] public UIEvent onClick { get; set; } = new();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks and shows the pressed tint for one fade duration.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Checked again because an onClick listener may have just disabled the button.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartTask(FinishSubmit());
    }

    private IEnumerator<object?> FinishSubmit()
    {
        var end = Time.unscaledTime + colors.fadeDuration;
        while (Time.unscaledTime < end) yield return null;
        DoStateTransition(currentSelectionState, false);
    }
}
