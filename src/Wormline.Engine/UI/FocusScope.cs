namespace Wormline.Engine;

/// <summary>Marks a widget subtree (a screen, a card) as a place the keys and a gamepad can move through. While it
/// is active and its canvas groups allow interaction, the topmost such scope (the one drawn last) owns the focus:
/// every interactable selectable inside it that the pointer could press is reachable, with nothing else to set up.
/// Nothing outside the scope takes focus while it is open, so the screen below a card stays put.</summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Where the focus lands when the scope opens (else where it last was, else the first in reading order).</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Pressed by the back keys (Escape, a gamepad's B) while this scope is on top; none: back does nothing.</summary>
    public Button? BackButton { get; set; }

    /// <summary>While this answers true, a control of the scope is taking raw keys (a key binding waiting for
    /// its key): the focus leaves every key alone.</summary>
    public Func<bool>? KeysTaken { get; set; }

    /// <summary>The selectable that had the focus when the scope was last on top, so a card that closes hands the
    /// focus back to the control that opened it.</summary>
    [NonSerialized] internal Selectable? lastFocused;

    protected override void OnEnable() { if (World is { } w) UiSystem.For(w).Focus.Add(this); }

    protected override void OnDisable() => World?.FindService<UiSystem>()?.Focus.Remove(this);
}
