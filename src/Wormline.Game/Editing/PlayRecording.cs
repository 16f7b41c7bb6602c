using System.Globalization;
using System.Text;
using Wormline.Engine;

namespace Wormline.Game.Editing;

/// <summary>A play in the editor written down as the input script that plays it again: the pointer's presses,
/// holds and sideways drags (in the script's pixels, which steer as far as the window's did) and the keys that
/// stretch and steer. Frames with nothing new are run together into one wait or hold.</summary>
public sealed class PlayRecording
{
    /// <summary>The keys a play is made with, as the game binds them by default.</summary>
    static readonly Key[] PlayKeys = { Key.Space, Key.Up, Key.W, Key.Left, Key.Right, Key.A, Key.D };

    readonly StringBuilder script = new();
    readonly HashSet<Key> held = new();
    // Times are the play's own, from its first frame: each frame shows the play as it stands at the start of its
    // time step, as a script is shown.
    double time;
    // The commands' times as the script will read them (single-precision seconds), rounded down so that the script
    // never runs behind the play; each is rounded from the play's time, so the rounding never adds up.
    double written;
    // Frames of one kind run together into one wait or hold.
    string? runOp;
    double runStart;
    // The previous frame, not yet written: a drag shows its travel at its end, so a move seen in this frame makes
    // the previous frame's hold a drag.
    string? slotOp;
    double slotStart;
    double dragged, draggedWritten;
    bool down;
    float lastX;
    int presses;

    /// <summary>Presses and key strokes seen so far: a play with none is not worth keeping.</summary>
    public int Presses => presses;

    /// <summary>One frame of the play: its time step, whether the pointer is down and where across (screen pixels),
    /// and the keys held. <paramref name="scriptPixels"/> is the script's pixels per screen pixel.</summary>
    public void Frame(float dt, bool pointerDown, float x, IReadOnlyCollection<Key> keys, float scriptPixels)
    {
        // Let go in this frame, the pointer may still have moved on the way: a drag's end can be a release's frame.
        if (down && x != lastX && slotOp == "hold")
        {
            Flush(slotStart);
            // Pixels too are written from the play's own sum, so that their rounding never adds up.
            dragged += (x - lastX) * scriptPixels;
            double px = Math.Round(dragged - draggedWritten, 4);
            draggedWritten += (float)px;
            script.Append("drag ").Append(N(px)).Append(' ').Append(Until(time)).Append('\n');
            slotOp = null;
        }
        else TakeSlot();
        if (pointerDown || down) lastX = x;
        // A command without a duration is shown by the frame it is in and takes none of the script's time.
        foreach (var k in PlayKeys)
        {
            bool now = keys.Contains(k);
            if (now == held.Contains(k)) continue;
            Flush(time);
            script.Append(now ? "keydown " : "keyup ").Append(k.ToString().ToLowerInvariant()).Append('\n');
            if (now) { held.Add(k); presses++; } else held.Remove(k);
        }
        if (pointerDown && !down) presses++;
        if (!pointerDown && down)
        {
            Flush(time);
            script.Append("release\n");
        }
        down = pointerDown;
        slotOp = down ? "hold" : "wait";
        slotStart = time;
        time += dt;
    }

    void TakeSlot()
    {
        if (slotOp is null) return;
        if (runOp != slotOp)
        {
            Flush(slotStart);
            runOp = slotOp;
            runStart = slotStart;
        }
        slotOp = null;
    }

    /// <summary>Writes the run of frames so far, ending at <paramref name="end"/>.</summary>
    void Flush(double end)
    {
        if (runOp is not null && end > runStart) script.Append(runOp).Append(' ').Append(Until(end)).Append('\n');
        runOp = null;
    }

    /// <summary>The duration, as written, of a command from the script's time so far to <paramref name="end"/>.</summary>
    string Until(double end)
    {
        double d = Math.Max(0.0, Math.Floor((end - written) * 1e6 + 1e-3) / 1e6);
        written += (float)d;
        return d.ToString("0.######", CultureInfo.InvariantCulture);
    }

    /// <summary>The play's script, ending with the pointer and keys let go and a moment to settle; the play ends here.</summary>
    public string ToScript()
    {
        TakeSlot();
        Flush(time);
        var end = new StringBuilder(script.ToString());
        if (down) end.Append("release\n");
        foreach (var k in held) end.Append("keyup ").Append(k.ToString().ToLowerInvariant()).Append('\n');
        end.Append("wait 1\n");
        return end.ToString();
    }

    static string N(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
