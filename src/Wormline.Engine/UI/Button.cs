namespace Wormline.Engine;

/// <summary>A clickable widget: a click (down and up over it) runs the listeners of <see cref="OnClick"/> while it
/// is interactable. Needs a raycast-target graphic on itself or a child to be hit.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData e) => Press();

    public override bool Submit()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }

    /// <summary>Clicks the button from code, with the same checks as a pointer click.</summary>
    public void Press() => Submit();
}
