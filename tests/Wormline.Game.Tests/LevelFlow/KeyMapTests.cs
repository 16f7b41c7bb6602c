/*
 * Checks the rules for remapping keys and their effect in a running game. The first tests work on
 * KeyMap alone: Conflict explains why a key is refused, With returns a changed map or throws, and
 * Parse and ToString turn a map into its stored text and back. The later tests write such a text
 * into the stored preferences before GameRun starts the game, then play key scripts to see which
 * keys stretch the worm. The preference has to be stored first, because the game picks up the map
 * by itself.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Save;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The keys a player puts their actions on: refused when they would clash, stored, and played with.</summary>
public class KeyMapTests
{
    /// <summary>
    /// A null problem means the key is allowed; otherwise the text is a fragment of the reason
    /// given. Sharing depends on the pair of actions: Enter may serve both Stretch and Confirm, but
    /// not Pause and Confirm.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Stretch, Key.Z, null)]
    [InlineData(GameAction.Stretch, Key.Enter, null)]         // confirm is the menus': it may share with play
    [InlineData(GameAction.Confirm, Key.Up, "arrows")]
    [InlineData(GameAction.Stretch, Key.A, "already Steer left")]
    [InlineData(GameAction.SteerRight, Key.Escape, "already Pause")]
    [InlineData(GameAction.Pause, Key.Enter, "already Confirm")]
    [InlineData(GameAction.Pause, Key.Space, "already Stretch")]
    [InlineData(GameAction.Stretch, Key.Tab, "kept")]
    [InlineData(GameAction.Stretch, Key.F11, "kept")]
    [InlineData(GameAction.Stretch, Key.GamepadB, "kept")]
    [InlineData(GameAction.Stretch, Key.Space, null)]         // its own key again
    public void A_key_that_would_do_two_things_at_once_is_refused(GameAction action, Key key, string? problem)
    {
        var why = KeyMap.Default.Conflict(action, key);
        if (problem is null) Assert.Null(why);
        else Assert.Contains(problem, why);
        // With must refuse the same keys that Conflict objects to, so a clashing map cannot be
        // built by skipping the check.
        if (why is not null) Assert.Throws<ArgumentException>(() => KeyMap.Default.With(action, key));
    }

    /// <summary>
    /// The stored form puts a semicolon between actions and a plus between the keys of one action.
    /// An action that is missing, repeated, unknown or without keys spoils the whole text.
    /// </summary>
    [Theory]
    [InlineData("Stretch=Z;SteerLeft=A+Left;SteerRight=D+Right;Pause=Escape;Confirm=Enter+Space", null)]
    [InlineData("Stretch=Z;SteerLeft=A+Left;SteerRight=D+Right;Pause=Escape", "Confirm has no key")]
    [InlineData("Stretch=Z;SteerLeft=Z;SteerRight=D;Pause=Escape;Confirm=Enter", "already Stretch")]
    [InlineData("Stretch=Zed;SteerLeft=A;SteerRight=D;Pause=Escape;Confirm=Enter", "not a key name")]
    [InlineData("Stretch=1;SteerLeft=A;SteerRight=D;Pause=Escape;Confirm=Enter", "not a key name")]
    [InlineData("Jump=Z;Stretch=Z;SteerLeft=A;SteerRight=D;Pause=Escape;Confirm=Enter", "names no action")]
    [InlineData("Stretch=Z;Stretch=X;SteerLeft=A;SteerRight=D;Pause=Escape;Confirm=Enter", "twice")]
    [InlineData("Stretch=;SteerLeft=A;SteerRight=D;Pause=Escape;Confirm=Enter", "one to four")]
    public void A_stored_map_is_read_back_whole_or_not_at_all(string text, string? problem)
    {
        var map = KeyMap.Parse(text, out var why);
        if (problem is null)
        {
            Assert.Null(why);
            // Writing the map out again must give the same text, including the order of the keys
            // within an action.
            Assert.Equal(text, map!.ToString());
        }
        else
        {
            // A single bad entry yields no map at all, even when the other entries are fine, so
            // callers never get a half-filled one.
            Assert.Null(map);
            Assert.Contains(problem, why);
        }
        Assert.Equal(KeyMap.Default.ToString(), KeyMap.Parse(KeyMap.Default.ToString(), out _)!.ToString());
    }

    // The steering lesson names the arrows while they steer, else the first key of each side.
    [Theory]
    [InlineData("Stretch=Space+Up+W;SteerLeft=A+Left;SteerRight=D+Right;Pause=Escape;Confirm=Enter+Space", "Left/Right to steer")]
    [InlineData("Stretch=Space;SteerLeft=J;SteerRight=L+Right;Pause=Escape;Confirm=Enter", "J/Right to steer")]
    [InlineData("Stretch=Space;SteerLeft=Q;SteerRight=E;Pause=Escape;Confirm=Enter", "Q/E to steer")]
    public void The_steering_lesson_on_the_keyboard_names_the_keys_that_steer(string text, string prompt)
    {
        var map = KeyMap.Parse(text, out var why);
        Assert.True(map is not null, why);
        // Each side is chosen on its own. With SteerLeft=J and SteerRight=L+Right, the left has no
        // arrow and shows J, while the right prefers its arrow to the L listed first.
        Assert.Equal(prompt, map!.SteerPrompt);
    }

    [Fact]
    public void A_remapped_key_stretches_and_names_itself_in_the_prompts_and_the_old_key_does_nothing()
    {
        // With leaves the default map as it is and returns a new one, so the two changes are
        // chained.
        var map = KeyMap.Default.With(GameAction.Stretch, Key.Z).With(GameAction.Confirm, Key.X);
        using var run = new GameRun(startLevel: "Level_Test_New_1",
            storedPrefs: p => p.SetString(PlayerOptions.KeyMapKey, map.ToString()));
        run.Host.Step(2);
        // The same Space hold of 0.6 seconds wins this level under the default keys, as
        // KeyboardPlayTests shows. No win here means that Space no longer stretches.
        run.Play("wait 0.5; keydown space; wait 0.6; keyup space; wait 1");
        Assert.Equal(0, run.Completed);
        run.Play("keydown z; wait 1.1; keyup z; wait 3");
        Assert.Equal(1, run.Completed);
        Assert.Equal("Hold Z to Stretch", InputController.PromptFor(Wormline.LevelFlow.Level.StartMessage));
        Assert.Equal("Press X", KeyHint.TextFor(ControlKind.Keyboard));
        // The wording follows the stretch mode as well as the key: Hold becomes Press once a tap
        // toggles the stretch.
        PlayerOptions.StretchMode = StretchMode.Toggle;
        Assert.Equal("Press Z to Stretch", InputController.PromptFor(Wormline.LevelFlow.Level.StartMessage));

        // Back to the defaults: nothing stored, Space stretches again.
        KeyMap.Store(KeyMap.Default);
        // Storing the default map removes the preference instead of writing the default text out.
        Assert.False(Prefs.HasKey(PlayerOptions.KeyMapKey));
        // The running world's bindings change at once, without restarting the game, and Stretch
        // gets all four of its default keys back.
        Assert.Equal(new[] { Key.Space, Key.Up, Key.W, Key.GamepadA }, run.Host.World.Input.Bindings.Buttons[InputController.StretchButton]);
        CoreStatics.ResetAll();
    }

    [Fact]
    public void An_unusable_stored_map_is_reported_once_and_the_default_keys_play()
    {
        // A is given to both Stretch and SteerLeft, so the text is well formed but the map clashes
        // with itself.
        const string bad = "Stretch=A;SteerLeft=A;SteerRight=D;Pause=Escape;Confirm=Enter";
        using var run = new GameRun(startLevel: "Level_Test_New_1",
            storedPrefs: p => p.SetString(PlayerOptions.KeyMapKey, bad));
        // Opened before the first step, so that a report made while the level comes up is caught.
        using var log = Log.CaptureThread();
        run.Host.Step(2);
        run.Play("wait 0.5; keydown space; wait 1.1; keyup space; wait 3");
        // Space wins the level although the stored map gives Stretch only A, so the defaults are
        // in force.
        Assert.Equal(1, run.Completed);
        // Single fails on a second matching error too, which is how the test proves that the
        // report is not repeated.
        var line = Assert.Single(log.Errors, e => e.Contains(PlayerOptions.KeyMapKey));
        Assert.Contains("prefs.json", line);
        Assert.Contains("already Stretch", line);
        Assert.Equal(bad, Prefs.GetString(PlayerOptions.KeyMapKey)); // the stored line is left for the player to see
        CoreStatics.ResetAll();
    }
}
