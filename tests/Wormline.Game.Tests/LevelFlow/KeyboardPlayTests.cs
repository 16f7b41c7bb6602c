/*
 * Drives the game with keys and gamepad buttons instead of the pointer. The first tests put a key
 * on a bare HeadlessHost and read the virtual axis and buttons it maps to. The others start a
 * GameRun and either play a script or change the host's set of held keys, then check the level
 * result, the prompts, the screens and the focus. A key stays down until it is taken out of that
 * set, and input is seen only when the host steps, so each change is followed by a step. Prompts
 * depend on the device used last, which the tests rely on.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The whole game played from the keyboard and a gamepad, through the engine's virtual axes and buttons.</summary>
public class KeyboardPlayTests
{
    [Theory]
    [InlineData(Key.Left, -1f, false)]
    [InlineData(Key.A, -1f, false)]
    [InlineData(Key.D, 1f, false)]
    [InlineData(Key.GamepadLeft, -1f, false)]
    [InlineData(Key.GamepadRight, 1f, false)]
    [InlineData(Key.Space, 0f, true)]
    [InlineData(Key.Up, 0f, true)]
    [InlineData(Key.W, 0f, true)]
    [InlineData(Key.GamepadA, 0f, true)]
    [InlineData(Key.Enter, 0f, false)]
    public void Keys_and_pad_buttons_reach_the_steering_axis_and_the_stretch_button(Key key, float steer, bool stretch)
    {
        // No game is installed here, so the mapping is checked on the host's own input without a
        // level or any screens.
        using var host = new HeadlessHost();
        host.Input.Keys.Add(key);
        host.Step(1);
        // Minus one is left and plus one is right. Stretch keys must leave the axis at zero, and
        // Enter must touch neither the axis nor the button.
        Assert.Equal(steer, host.World.Input.GetAxisRaw(InputController.SteerAxis));
        Assert.Equal(stretch, host.World.Input.GetButton(InputController.StretchButton));
    }

    [Theory]
    [InlineData(Key.Escape, "Cancel")]
    [InlineData(Key.GamepadStart, "Cancel")]
    [InlineData(Key.Enter, "Submit")]
    [InlineData(Key.Space, "Submit")]
    [InlineData(Key.GamepadA, "Submit")]
    public void Menu_keys_map_to_cancel_and_submit(Key key, string button)
    {
        using var host = new HeadlessHost();
        host.Input.Keys.Add(key);
        host.Step(1);
        // GetButtonDown holds only on the frame the key goes down, so the test takes a single step
        // before asking.
        Assert.True(host.World.Input.GetButtonDown(button));
    }

    [Theory]
    [InlineData("Level_Test_New_1", "wait 0.5; keydown space; wait 0.6; keyup space; wait 3")]
    // Two steers, right then left, each begun as the hold starts.
    [InlineData("Level_Test_8", "wait 0.5; keydown space; wait 0.05; keydown right; wait 0.26; keyup right; wait 1.09; keyup space; wait 2.5; keydown space; wait 0.05; keydown left; wait 0.47; keyup left; wait 0.83; keyup space; wait 3")]
    // Left round the first candy, a swing right past the pillar, a nudge right through the third candy.
    [InlineData("Sandbox", "wait 0.05; keydown space; keydown left; wait 0.13; keyup left; wait 0.1; keydown right; wait 0.34; keyup right; wait 0.5; keyup space; wait 4.5; keydown space; keydown right; wait 0.06; keyup right; wait 1.5; keyup space; wait 2.5")]
    [InlineData("Level_Test_4", "wait 0.5; keydown gamepada; wait 0.05; keydown gamepadright; wait 0.41; keyup gamepadright; wait 0.39; keyup gamepada; wait 3")]
    public void A_key_script_wins_a_level_and_the_next_prompt_names_the_key(string level, string script)
    {
        using var run = new GameRun(startLevel: level);
        run.Host.Step(2);
        // The script text itself is passed in place of a file name; commands are separated by
        // semicolons and waits are in seconds.
        run.Play(script);
        Assert.Equal(1, run.Completed);
        Assert.Equal(0, run.Failed);
        // The prompt must match the device that played: a script using gamepada expects the
        // gamepad wording and any other the keyboard wording.
        var expected = script.Contains("gamepada") ? InputController.GamepadStartMessage : InputController.KeyboardStartMessage;
        Assert.Equal(expected, InputController.PromptFor(Wormline.LevelFlow.Level.StartMessage));
        CoreStatics.ResetAll();
    }

    /// <summary>
    /// The third case plays with the pointer, and there the hint must be empty, since no key was
    /// used.
    /// </summary>
    [Theory]
    [InlineData("wait 0.5; keydown space; wait 0.6; keyup space; wait 3", "Press Enter")]
    [InlineData("wait 0.5; keydown gamepada; wait 0.6; keyup gamepada; wait 3", "Press A")]
    [InlineData("wait 0.5; hold 0.6; release; wait 3", "")]
    public void The_result_screen_names_the_key_of_its_button_under_it_after_a_key_play(string script, string hint)
    {
        using var run = new GameRun();
        var process = run.AwaitProcess();
        run.Play(script);
        Assert.Equal(1, run.Completed);
        // Gives the result screen 90 frames, a second and a half, to come up before it is
        // inspected.
        run.Host.Step(90);
        var screen = process.Screens().levelComplete!;
        Assert.True(screen.GetActiveState());
        var label = screen.SceneObject.GetComponentsInChildren<TextLabel>().Single(l => l.Name == "KeyHint");
        Assert.Equal(hint, label.Text);
        var under = ((RectTransform)label.Transform).ScreenRect;
        var button = ((RectTransform)screen._nextLevelButton!.Transform).ScreenRect;
        // Screen y grows upwards, so under means that the hint's top is no higher than the
        // button's bottom. Its own bottom must not drop below the screen edge.
        Assert.True(under.YMax <= button.YMin && under.YMin >= 0, $"the hint {under} is not under the button {button}");
        CoreStatics.ResetAll();
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Left, -1)]
    public void Holding_space_with_an_arrow_steers_the_head_that_way(Key arrow, int side)
    {
        using var run = new GameRun(startLevel: "Sandbox");
        run.Host.Step(5);
        float x0 = SnakeRunnerController.Instance!.HeadPosition.X;
        run.Host.Input.Keys.Add(Key.Space);
        // Space is held for three frames on its own first, so the stretch has begun before the
        // arrow is added.
        run.Host.Step(3);
        run.Host.Input.Keys.Add(arrow);
        run.Host.Step(30);
        float dx = SnakeRunnerController.Instance!.HeadPosition.X - x0;
        // Multiplying by the side lets one check serve both directions: a move of -0.5 with side
        // -1 gives 0.5, while a move the wrong way comes out negative and fails.
        Assert.True(dx * side > 0.3f, $"head moved {dx} sideways");
        run.Host.Input.Keys.Clear();
        run.Host.Step(2);
        // Letting go of all keys has to end the swipe, just as lifting the pointer would.
        Assert.False(InputController.Instance!.IsSwipeActive);
        CoreStatics.ResetAll();
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_enter_presses_the_next_button()
    {
        using var run = new GameRun();
        var process = run.AwaitProcess();
        var screens = process.Screens();
        // The mouse was last, so the prompt stays the plain one.
        Assert.Equal(Wormline.LevelFlow.Level.StartMessage, screens.mainMenu!._tutorText!.Text);

        // Down for one frame and up for the next. Without the second step, a repeated tap of the
        // same key would look like one long hold.
        void Tap(Key k) { run.Host.Input.Keys.Add(k); run.Host.Step(1); run.Host.Input.Keys.Remove(k); run.Host.Step(1); }
        Tap(Key.Escape);
        Assert.True(screens.settings!.GetActiveState());
        Assert.Equal(0f, Time.TimeScale);
        // The screen must stay open over 40 more frames while time is frozen, so one press may not
        // both open and close it.
        run.Host.Step(40);
        Assert.True(screens.settings.GetActiveState());
        Tap(Key.Escape);
        Assert.False(screens.settings.GetActiveState());
        Assert.Equal(1f, Time.TimeScale);

        // The win script plays after the pause, which also shows that the level can still be won
        // once time runs again.
        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_New_1.win.txt"));
        Assert.Equal(1, run.Completed);
        run.Host.Step(60);
        Assert.True(screens.levelComplete!.GetActiveState());
        Tap(Key.Escape); // no pause screen over a result
        Assert.False(screens.settings.GetActiveState());
        Tap(Key.Enter);
        // Passes in the finished process, so the wait ends only when the next level's process is
        // up.
        var next = run.AwaitProcess(process);
        Assert.Equal("Level_Test_4", next.mapModule!.Level!.SceneObject.Name);
        CoreStatics.ResetAll();
    }

    [Theory]
    // open, move, press, back: the keyboard and a gamepad, each on its own
    [InlineData(Key.Escape, Key.Up, Key.Down, Key.Enter, Key.Escape)]
    [InlineData(Key.GamepadStart, Key.GamepadUp, Key.GamepadDown, Key.GamepadA, Key.GamepadB)]
    public void The_pause_screen_works_from_the_keys_or_a_pad_alone(Key open, Key up, Key down, Key press, Key back)
    {
        using var run = new GameRun();
        var process = run.AwaitProcess();
        var settings = process.Screens().settings!;
        var focus = UiSystem.For(run.Host.World).Focus;

        // This first tap comes from the device under test, and focus must land on Resume and be
        // visible without any pointer move.
        Tap(open);
        Assert.True(settings.GetActiveState());
        Assert.Same(settings.ResumeButton, focus.Focused);
        Assert.True(focus.Visible);
        // Up the card from Resume: vibration, the effects and music sliders, then sound.
        var volume = settings.SceneObject.GetComponentInChildren<Wormline.UI.VolumeSliders>()!;
        Tap(up);
        Assert.Same(settings.VibroToggle, focus.Focused);
        Tap(up);
        Assert.Same(volume.Effects, focus.Focused);
        Tap(up);
        Assert.Same(volume.Music, focus.Focused);
        // Moves the slider with the same device as the rest of the case: the arrow key for the
        // keyboard, the pad's left button for the gamepad.
        Tap(up == Key.Up ? Key.Left : Key.GamepadLeft);
        // One tap takes the volume from 100 to 90. The fallback of 100 differs from the expected
        // value, so a setting that was never stored fails.
        Assert.Equal(90, Prefs.GetInt(Wormline.UI.SettingsLayout.MusicVolumeKey, 100));
        Tap(up);
        Assert.Same(settings.SoundsToggle, focus.Focused);
        Tap(press);
        // Here too the fallback of 1 is not the expected 0, so the press must really have stored
        // the sound as off.
        Assert.Equal(0, Prefs.GetInt(Wormline.UI.SettingsLayout.SoundOnKey, 1));
        // Three steps down retrace the way from sound over music and effects to vibration, where
        // the next press switches the toggle off.
        for (int i = 0; i < 3; i++) Tap(down);
        Tap(press);
        Assert.False(settings.VibroToggle!.IsOn);
        Tap(back);
        // The back key closes the screen from whichever control has the focus, and time runs
        // again.
        Assert.False(settings.GetActiveState());
        Assert.Equal(1f, Time.TimeScale);

        // Home, from the keys: the level starts again.
        Tap(open);
        // One step down reaches Home, so reopening the screen has put the focus back on Resume
        // rather than on the vibration toggle used last.
        Tap(down);
        Assert.Same(settings.HomeButton, focus.Focused);
        Tap(press);
        var again = run.AwaitProcess(process);
        Assert.NotSame(process, again);
        // Home was pressed while the game was paused, so the restarted level must not inherit the
        // frozen time scale.
        Assert.Equal(1f, Time.TimeScale);
        CoreStatics.ResetAll();

        void Tap(Key k) { run.Host.Input.Keys.Add(k); run.Host.Step(1); run.Host.Input.Keys.Remove(k); run.Host.Step(1); }
    }
}
