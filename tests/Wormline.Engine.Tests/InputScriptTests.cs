using System.Numerics;
using Wormline.Engine;

namespace Wormline.Engine.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void CommandsAreSplitBySemicolonsAndLinesWithComments()
    {
        var s = InputScript.Parse("hold 1.5; drag -40 0.5\n  release # let go\n\nwait 2;click 270 800; key Escape; move 10 20");
        Assert.Equal(new[] { ScriptOp.Hold, ScriptOp.Drag, ScriptOp.Release, ScriptOp.Wait, ScriptOp.Click, ScriptOp.Key, ScriptOp.Move },
            s.Commands.Select(c => c.Op));
        Assert.Equal(-40f, s.Commands[1].A);
        Assert.Equal(0.5f, s.Commands[1].B);
        Assert.Equal(Key.Escape, s.Commands[5].Key);
        Assert.Equal((2, 3), (s.Commands[2].Line, s.Commands[2].Column));
    }

    [Theory]
    [InlineData("hold 1; jump 2", "line 1, column 9: 'jump' is not a command")]
    [InlineData("hold x", "line 1, column 6: 'x' is not a non-negative number")]
    [InlineData("hold -1", "line 1, column 6: '-1' is not a non-negative number")]
    [InlineData("wait", "line 1, column 5: 'wait' needs seconds")]
    [InlineData("release now", "line 1, column 9: unexpected 'now'")]
    [InlineData("hold 1\ndrag 10", "line 2, column 8: 'drag' needs pixels and seconds")]
    [InlineData("click 10 ten", "line 1, column 10: 'ten' is not a number")]
    [InlineData("key Hyper", "line 1, column 5: 'Hyper' is not a key name")]
    [InlineData("key 10", "'10' is not a key name")]
    [InlineData("wait Infinity", "'Infinity' is not a non-negative number")]
    [InlineData("wait 1e30", "line 1, column 6: '1e30' is out of range (0..3600 seconds)")]
    [InlineData("drag 10 3600.5", "'3600.5' is out of range")]
    public void ErrorsNameThePositionAndTheWord(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("inline script", e.Message);
    }

    [Fact]
    public void MinusZeroIsZeroAndAnHourIsTheLongestStep()
    {
        var s = InputScript.Parse("hold -0; wait 3600; drag 5 -0.0");
        Assert.Equal(0f, s.Commands[0].A);
        Assert.False(float.IsNegative(s.Commands[0].A));
        Assert.Equal(3600f, s.Commands[1].A);
        Assert.Equal(0f, s.Commands[2].B);
    }

    [Fact]
    public void AFileArgumentIsReadAndNamedInErrors()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "hold 1\nrelease\nclik 3 4\n");
            var e = Assert.Throws<InputScriptException>(() => InputScript.FromArgument(path));
            Assert.Equal($"{path} line 3, column 1: 'clik' is not a command (hold, release, drag, move, click, wait, key, keydown, keyup)", e.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>Plays a script in a headless world and records what the engine's input saw each frame.</summary>
    static List<(bool held, bool down, bool up, Vector2 pos, bool esc)> Play(string script, int frames, int width = 540, int height = 960)
    {
        using var host = new HeadlessHost(1f / 60f, width: width, height: height);
        var input = new ScriptedInput(InputScript.Parse(script), () => new Vector2(width, height));
        host.World.Input.Source = input;
        var seen = new List<(bool, bool, bool, Vector2, bool)>();
        for (int i = 0; i < frames; i++)
        {
            input.Advance(1f / 60f);
            host.Step();
            var s = host.World.Input;
            seen.Add((s.PointerHeld, s.PointerDownThisFrame, s.PointerUpThisFrame, s.PointerPosition, s.GetKeyDown(Key.Escape)));
        }
        return seen;
    }

    [Fact]
    public void HoldKeepsTheFingerDownForItsSecondsAndReleaseLiftsIt()
    {
        var f = Play("hold 0.5; release", 40);
        Assert.True(f[0].down);
        Assert.Equal(30, f.Count(x => x.held));
        Assert.True(f[30].up);
        Assert.Single(f, x => x.down);
        // Starts at the middle of the screen.
        Assert.Equal(new Vector2(270, 480), f[0].pos);
    }

    [Fact]
    public void DragMovesSidewaysOverItsSecondsWhileHeld()
    {
        var f = Play("drag 60 0.5; release", 40);
        Assert.All(f.Take(30), x => Assert.True(x.held));
        Assert.Equal(270f, f[0].pos.X, 3);
        Assert.Equal(300f, f[15].pos.X, 3); // half-way through
        Assert.Equal(330f, f[30].pos.X, 3);
        Assert.All(f, x => Assert.Equal(480f, x.pos.Y, 3));
    }

    [Fact]
    public void ClickIsDownOneFrameAndUpTheNextAtATopLeftPosition()
    {
        var f = Play("click 100 50; click 100 60", 6, width: 200, height: 400);
        Assert.True(f[0].down);
        Assert.Equal(new Vector2(100, 350), f[0].pos); // 50 px from the top of a 400 px screen
        Assert.True(f[1].up);
        Assert.True(f[2].down);
        Assert.Equal(new Vector2(100, 340), f[2].pos);
        Assert.True(f[3].up);
        Assert.Equal(2, f.Count(x => x.down));
    }

    [Fact]
    public void KeyPressesForOneFrameAndWaitsPassInTime()
    {
        var f = Play("wait 0.25; key esc; key esc", 25);
        Assert.Equal(new[] { 15, 17 }, f.Select((x, i) => (x, i)).Where(p => p.x.esc).Select(p => p.i));
        Assert.DoesNotContain(f, x => x.held);
    }

    [Fact]
    public void KeydownHoldsAKeyAcrossCommandsUntilKeyup()
    {
        using var host = new HeadlessHost(1f / 60f);
        var input = new ScriptedInput(InputScript.Parse("keydown space; keydown gamepadright; wait 0.5; keyup gamepadright; wait 0.25; keyup Space"), () => new Vector2(540, 960));
        host.World.Input.Source = input;
        var seen = new List<(bool space, bool right)>();
        for (int i = 0; i < 60; i++)
        {
            input.Advance(1f / 60f);
            host.Step();
            seen.Add((host.World.Input.GetKey(Key.Space), host.World.Input.GetKey(Key.GamepadRight)));
        }
        // The waits count in time (0.75 s and 0.5 s); keydown and keyup add a frame or two.
        Assert.InRange(seen.Count(x => x.space), 45, 49);
        Assert.InRange(seen.Count(x => x.right), 30, 33);
        Assert.All(seen.Where(x => x.right), x => Assert.True(x.space));
        Assert.False(seen[^1].space);
        Assert.True(input.Finished);
    }

    [Fact]
    public void TheScriptFinishesAfterItsLastCommand()
    {
        var input = new ScriptedInput(InputScript.Parse("hold 0.1; release"), () => new Vector2(100, 100));
        int frames = 0;
        while (!input.Finished && frames < 100) { input.Advance(1f / 60f); frames++; }
        Assert.InRange(frames, 7, 9);
        Assert.False(input.Down);
        Assert.True(new ScriptedInput(InputScript.Parse("  # nothing\n"), () => Vector2.One).Finished);
    }

    /// <summary>A script keeps its own clock at any frame rate: a frame shows the script as it stands at the start of
    /// the frame's time step, each timed command starts where the one before it ended (not at the frame that noticed
    /// the end), and a drag that puts the finger down shows it where it lands before it travels, so no travel is lost
    /// to the press frame. Before, each command started at the frame that noticed its predecessor's end: at 10 Hz a
    /// 0.05 s hold took a whole 0.1 s frame and everything after it ran late.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void PressesDragsAndLetGosComeAtTheSameMomentsAtAnyFrameRate(int hz)
    {
        const string script = "wait 0.07; drag -20 0.05; hold 0.13; drag 45 0.25; hold 0.2; release; wait 0.3; hold 0.1; release";
        var input = new ScriptedInput(InputScript.Parse(script), () => new Vector2(540, 960));
        float dt = 1f / hz;
        var downs = new List<double>();
        var ups = new List<double>();
        bool down = false;
        float pressedAt = float.NaN, xAtTurn = float.NaN;
        for (int frame = 0; frame < 2 * hz && !input.Finished; frame++)
        {
            double start = frame * (double)dt;
            input.Advance(dt);
            if (input.Down && !down)
            {
                downs.Add(start);
                if (downs.Count == 1) pressedAt = input.Position.X;
            }
            if (!input.Down && down) ups.Add(start);
            // Between the drags (0.12 to 0.25 s): the first drag's travel is whole by then at every rate.
            if (float.IsNaN(xAtTurn) && start >= 0.2 - 1e-6) xAtTurn = input.Position.X;
            down = input.Down;
        }
        // Each change is seen by the first frame that starts at or after its moment in the script. The wait after a
        // release counts from the frame that showed the release, so from there on a change may come a frame later.
        double[] downAt = { 0.07, 1.0 }, upAt = { 0.7, 1.1 };
        Assert.Equal(2, downs.Count);
        Assert.Equal(2, ups.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.InRange(downs[i], downAt[i] - 1e-6, downAt[i] + (i + 1) * dt + 1e-6);
            Assert.InRange(ups[i], upAt[i] - 1e-6, upAt[i] + (i + 1) * dt + 1e-6);
        }
        Assert.Equal(270f, pressedAt, 3);     // the finger lands where the drag starts
        Assert.Equal(250f, xAtTurn, 3);       // all of the first drag's 20 px
        Assert.Equal(295f, input.Position.X, 3);
    }

    /// <summary>A press shorter than a frame, right after a let-go (the toggle mode's stop tap), is still seen by one
    /// frame at any rate: its time has run out within the frame that begins it, which must show it anyway.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(144)]
    public void APressShorterThanAFrameIsSeen(int hz)
    {
        var input = new ScriptedInput(InputScript.Parse("hold 0.2; release; hold 0.001; release; wait 0.2"), () => new Vector2(540, 960));
        int presses = 0;
        bool down = false;
        for (int frame = 0; frame < hz && !input.Finished; frame++)
        {
            input.Advance(1f / hz);
            if (input.Down && !down) presses++;
            down = input.Down;
        }
        Assert.Equal(2, presses);
        Assert.False(down);
    }
}
