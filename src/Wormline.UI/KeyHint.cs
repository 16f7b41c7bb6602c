using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>The line under a result screen's main button that names its key, for a player on the keyboard or a
/// gamepad (the mouse needs no telling); it follows the control the player used last, as the tutorial line does.</summary>
public sealed class KeyHint : Behaviour
{
    public const string GamepadText = "Press A";

    public TextLabel? _label;

    public static string TextFor(ControlKind control) => control switch
    {
        ControlKind.Keyboard => Wormline.Framework.Save.KeyMap.Current.ConfirmHint,
        ControlKind.Gamepad => GamepadText,
        _ => "",
    };

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (_label is null) return;
        var text = TextFor(InputController.LastControl);
        if (!ReferenceEquals(_label.Text, text)) _label.Text = text;
    }
}
