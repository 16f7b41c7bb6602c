namespace Wormline.Engine;

public enum SelectableTransition { None, ColorTint }

/// <summary>The tints of a selectable's target graphic by state.</summary>
public struct ColorBlock
{
    public Color Normal, Pressed, Disabled;
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Pressed = new Color(0.784f, 0.784f, 0.784f, 1f),
        Disabled = new Color(0.784f, 0.784f, 0.784f, 0.5f),
    };
}

/// <summary>Base of the interactive widgets: the interactable switch (with the canvas groups above) and the tint of
/// the target graphic while pressed or disabled. The target graphic defaults to the graphic on the same object.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    [NonSerialized] bool pressed;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; if (!value) pressed = false; }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    Graphic? targetGraphic;
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic == value) return;
            if (targetGraphic is not null && targetGraphic.tintOwner == this) targetGraphic.tintOwner = null;
            targetGraphic = value;
            if (value is not null && awoken) value.tintOwner = this;
        }
    }

    public bool IsPressed => pressed;

    /// <summary>Own switch, enabled and active, and every canvas group above allowing interaction.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint
    {
        get
        {
            if (Transition == SelectableTransition.None) return Color.White;
            var c = Colors;
            if (!IsInteractable()) return c.Disabled;
            return pressed ? c.Pressed : c.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic is not null) targetGraphic.tintOwner = this;
    }

    protected override void OnDisable() => pressed = false;

    protected override void OnDestroy()
    {
        if (targetGraphic is not null && targetGraphic.tintOwner == this) targetGraphic.tintOwner = null;
    }

    /// <summary>The submit key (Enter, Space, a gamepad's A) on this widget while it has the focus; true when it acted.</summary>
    public virtual bool Submit() => false;

    /// <summary>An arrow on this widget while it has the focus; true when the widget took it (a slider steps its
    /// value) and the focus should stay.</summary>
    public virtual bool Step(MoveDirection direction) => false;

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => pressed = false;
}
