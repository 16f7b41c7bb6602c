namespace Wormline.Engine;

/// <summary>An on/off switch. A click flips it; a change of <see cref="IsOn"/> (by click or by code) runs the
/// listeners of <see cref="OnValueChanged"/> with the new state. <see cref="Graphic"/> (a check mark) is drawn only
/// while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    UiEvent<bool> onValueChanged = new();
    Graphic? graphic;

    public UiEvent<bool> OnValueChanged => onValueChanged;

    public Graphic? Graphic
    {
        get => graphic;
        set { if (graphic is not null && graphic != value) graphic.rendererAlpha = 1f; graphic = value; ShowState(); }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Sets the state without running the listeners (restoring a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowState();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowState()
    {
        if (graphic is not null) graphic.rendererAlpha = isOn ? 1f : 0f;
    }

    protected override void OnEnable() => ShowState();

    public override bool Submit()
    {
        if (!IsInteractable()) return false;
        IsOn = !isOn;
        return true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }
}
