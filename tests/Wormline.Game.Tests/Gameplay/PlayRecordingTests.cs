using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Editing;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>A play written down by the editor plays back frame for frame as it was made: the pointer's presses and
/// drags and the keys, at the frame they happened.</summary>
public class PlayRecordingTests
{
    public static TheoryData<string, float> Plays() => new()
    {
        { "wait 0.05; drag -22 0.15; hold 0.22; drag 58 0.1; hold 0.65; release; wait 4.5; drag 26 0.15; hold 1.5", 1f / 60f },
        { "wait 0.1; keydown space; wait 0.5; keydown right; wait 0.2; keyup right; wait 0.3; keyup space; wait 0.4; hold 0.3; release", 1f / 60f },
        // A press of a frame, a drag of one, and a window's slower frames.
        { "hold 0.02; release; wait 0.2; drag 7 0.03; drag -3 0.2; hold 0.1; release", 1f / 30f },
        { "wait 0.3; drag 40 1; release; wait 0.25; hold 2", 1f / 144f },
    };

    static (bool Down, float X, string Keys) State(ScriptedInput s) =>
        (s.Down, s.Position.X, string.Join(",", s.KeysDown.Order()));

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_recorded_play_plays_back_frame_for_frame(string play, float dt)
    {
        var screen = () => new Vector2(1280, 720);
        var made = new ScriptedInput(InputScript.Parse(play), screen);
        var recording = new PlayRecording();
        var states = new List<(bool, float, string)>();
        while (!made.Finished)
        {
            made.Advance(dt);
            states.Add(State(made));
            recording.Frame(dt, made.Down, made.Position.X, made.KeysDown, 1f);
        }
        var script = recording.ToScript();
        var again = new ScriptedInput(InputScript.Parse(script), screen);
        for (int f = 0; f < states.Count; f++)
        {
            again.Advance(dt);
            var (down, x, keys) = State(again);
            // Where the pointer is while it is up steers nothing.
            Assert.True(states[f].Item1 == down && states[f].Item3 == keys && (!down || MathF.Abs(states[f].Item2 - x) < 0.01f),
                $"frame {f}: played {states[f]}, recorded {(down, x, keys)}\n{script}");
        }
        Assert.True(recording.Presses > 0);
    }
}
