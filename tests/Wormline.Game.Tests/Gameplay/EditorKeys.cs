using Wormline.Engine;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>A key pressed and let go in the editor, as a person taps it (with Ctrl held when asked).</summary>
static class EditorKeys
{
    public static void Tap(HeadlessHost host, Key key, bool ctrl = false)
    {
        if (ctrl) host.KeyDown(Key.LeftControl);
        host.KeyDown(key);
        host.Step(1);
        host.KeyUp(key);
        if (ctrl) host.KeyUp(Key.LeftControl);
        host.Step(2);
    }
}
