using System.Globalization;
using System.Numerics;

namespace Wormline.Engine;

/// <summary>A script problem; the message names where (line and column) and the word.</summary>
public sealed class InputScriptException(string message) : Exception(message);

public enum ScriptOp { Hold, Release, Drag, Move, Click, Wait, Key, KeyDown, KeyUp }

/// <summary>One command of an input script. Positions are pixels from the top-left corner.</summary>
public readonly record struct ScriptCommand(ScriptOp Op, float A, float B, Key Key, int Line, int Column);

/// <summary>Scripted pointer and key input: "hold 1.5; drag 40 0.5; release; wait 2; click 270 800".
/// Commands are separated by ';' or line breaks, '#' starts a comment.</summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptCommand> Commands { get; }
    public string Origin { get; }

    InputScript(List<ScriptCommand> commands, string origin) { Commands = commands; Origin = origin; }

    /// <summary>Largest script file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The argument of --input: a file when something exists at that path, else the script text itself.
    /// Only a regular file within <see cref="MaxFileBytes"/> is read: a device or a pipe would never end.</summary>
    public static InputScript FromArgument(string arg)
    {
        if (File.Exists(arg) || Directory.Exists(arg))
        {
            // Broken UTF-8 is refused rather than quietly decoded into U+FFFD.
            try { return Parse(OutsideFile.ReadText(arg, MaxFileBytes), arg); }
            catch (OutsideFileException e) { throw new InputScriptException($"{arg}: {e.Problem}"); }
        }
        return Parse(arg, "inline script");
    }

    /// <summary>The largest distance or coordinate a script may give, in pixels.</summary>
    public const int MaxPixels = 100_000;

    /// <summary>The longest a hold, drag or wait may last, in seconds: an hour is past any scripted play, and a
    /// longer one (1e30) would leave a headless run that ends with its script never ending.</summary>
    public const float MaxSeconds = 3600f;

    static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape, ["return"] = Key.Enter, ["shift"] = Key.LeftShift, ["ctrl"] = Key.LeftControl,
        ["0"] = Key.Alpha0, ["1"] = Key.Alpha1, ["2"] = Key.Alpha2, ["3"] = Key.Alpha3, ["4"] = Key.Alpha4,
        ["5"] = Key.Alpha5, ["6"] = Key.Alpha6, ["7"] = Key.Alpha7, ["8"] = Key.Alpha8, ["9"] = Key.Alpha9,
    };

    readonly record struct Word(string Text, int Line, int Column);

    public static InputScript Parse(string text, string origin = "inline script")
    {
        var commands = new List<ScriptCommand>();
        var words = new List<Word>();
        int line = 1, col = 1;
        int i = 0;
        while (true)
        {
            // One command: the words up to ';', a line break, a comment or the end.
            words.Clear();
            while (i < text.Length && text[i] != ';' && text[i] != '\n' && text[i] != '#')
            {
                if (char.IsWhiteSpace(text[i])) { i++; col++; continue; }
                int start = i, startCol = col;
                while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != ';' && text[i] != '#') { i++; col++; }
                words.Add(new Word(text[start..i], line, startCol));
            }
            if (words.Count > 0) commands.Add(ParseCommand(words, origin, line, col));
            if (i >= text.Length) break;
            if (text[i] == '#') { while (i < text.Length && text[i] != '\n') i++; continue; }
            if (text[i] == '\n') { line++; col = 1; } else col++;
            i++;
        }
        return new InputScript(commands, origin);
    }

    static ScriptCommand ParseCommand(List<Word> w, string origin, int line, int endCol)
    {
        var head = w[0];
        string Where(Word x) => $"{origin} line {x.Line}, column {x.Column}";
        InputScriptException Fail(Word x, string problem) => new($"{Where(x)}: {problem}");

        void Arity(int n, string shape)
        {
            if (w.Count - 1 == n) return;
            if (w.Count - 1 > n) throw Fail(w[n + 1], $"unexpected '{w[n + 1].Text}' ('{head.Text}' takes {shape})");
            throw new InputScriptException($"{origin} line {line}, column {endCol}: '{head.Text}' needs {shape}");
        }
        float Number(Word x, bool signed, bool positive)
        {
            var style = signed ? NumberStyles.Float : NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
            if (!float.TryParse(x.Text, style, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Fail(x, $"'{x.Text}' is not {(signed ? "a number" : "a non-negative number")}");
            if (positive && v <= 0) throw Fail(x, $"'{x.Text}' must be more than 0");
            return v;
        }
        // A duration: "-0" is zero written oddly, so a sign is read and only a value below zero refused.
        float Seconds(Word x)
        {
            if (!float.TryParse(x.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0)
                throw Fail(x, $"'{x.Text}' is not a non-negative number");
            if (v > MaxSeconds) throw Fail(x, $"'{x.Text}' is out of range (0..{MaxSeconds} seconds)");
            return v + 0f;
        }
        // Far beyond any screen, yet small enough that drags added up stay finite.
        float Pixels(Word x)
        {
            float v = Number(x, true, false);
            if (Math.Abs(v) > MaxPixels) throw Fail(x, $"'{x.Text}' is out of range (-{MaxPixels}..{MaxPixels} pixels)");
            return v;
        }

        switch (head.Text.ToLowerInvariant())
        {
            case "hold": Arity(1, "seconds (hold S)"); return new(ScriptOp.Hold, Seconds(w[1]), 0, Key.None, head.Line, head.Column);
            case "release": Arity(0, "nothing"); return new(ScriptOp.Release, 0, 0, Key.None, head.Line, head.Column);
            case "drag": Arity(2, "pixels and seconds (drag DX S)"); return new(ScriptOp.Drag, Pixels(w[1]), Seconds(w[2]), Key.None, head.Line, head.Column);
            case "move": Arity(2, "a position (move X Y)"); return new(ScriptOp.Move, Pixels(w[1]), Pixels(w[2]), Key.None, head.Line, head.Column);
            case "click": Arity(2, "a position (click X Y)"); return new(ScriptOp.Click, Pixels(w[1]), Pixels(w[2]), Key.None, head.Line, head.Column);
            case "wait": Arity(1, "seconds (wait S)"); return new(ScriptOp.Wait, Seconds(w[1]), 0, Key.None, head.Line, head.Column);
            case "key":
            case "keydown":
            case "keyup":
                {
                    var op = head.Text.ToLowerInvariant() switch { "keydown" => ScriptOp.KeyDown, "keyup" => ScriptOp.KeyUp, _ => ScriptOp.Key };
                    Arity(1, $"a key name ({head.Text.ToLowerInvariant()} NAME)");
                    var name = w[1].Text;
                    if (!KeyAliases.TryGetValue(name, out var k)
                        // Enum.TryParse also takes numbers and comma-joined lists ("Left,Right"); only one named key counts.
                        && !(Enum.TryParse(name, true, out k) && k != Key.None && Enum.IsDefined(k) && !name.Contains(',') && !int.TryParse(name, out _)))
                        throw Fail(w[1], $"'{name}' is not a key name (A..Z, 0..9, Left, Right, Up, Down, Space, Enter, Escape, F1..F12, ...)");
                    return new(op, 0, 0, k, head.Line, head.Column);
                }
            default:
                throw Fail(head, $"'{head.Text}' is not a command (hold, release, drag, move, click, wait, key, keydown, keyup)");
        }
    }
}

/// <summary>Plays an <see cref="InputScript"/> as an input source: the engine sees the same contacts and keys
/// as from a real mouse and keyboard. The host calls <see cref="Advance"/> with each frame's duration before the frame.
/// Commands without a duration each take one frame (a click is down one frame and up the next), so every change
/// is seen by the game. Timed commands keep the script's own clock: each one starts when the one before it ended
/// (or, after a command without a duration, at the frame that saw it), not at the frame that noticed the end, and a
/// frame shows the script as it stands at the frame's start, the moment its time step begins, so the physics of a
/// frame carries out what the script does over that step: a script plays its presses, drags and let-gos at the same
/// moments and for the same time at any frame rate.</summary>
public sealed class ScriptedInput : IInputSource
{
    IReadOnlyList<ScriptCommand> commands;
    readonly Func<Vector2> screenSize;
    int index;
    /// <summary>Script time this frame shows (the start of its time step), and the end of that step.</summary>
    double now, stepEnd;
    /// <summary>Script time the current command started at; NaN until it has.</summary>
    double stepStart = double.NaN;
    /// <summary>Script time the next command starts at: the end of the last timed one, or the frame of the last
    /// command without a duration.</summary>
    double nextStart;
    bool clickReleasePending, keyReleasePending;
    Vector2 dragFrom;
    readonly List<RawContact> ignored = new();

    /// <summary>Pointer position, screen pixels from the top-left corner.</summary>
    public Vector2 Position { get; private set; }
    /// <summary>Screen pixels per pixel of the script: a window on a scaled desktop reads its scripts in logical
    /// pixels, so a click lands on the same widget and a drag steers as far at any scale.</summary>
    public float PixelScale { get; set; } = 1f;
    public bool Down { get; private set; }
    public Key KeyHeld { get; private set; } = Key.None;
    /// <summary>Keys put down by "keydown" and not yet lifted by "keyup": held across commands, as keys are in play.</summary>
    public IReadOnlyCollection<Key> KeysDown => keysDown;
    readonly HashSet<Key> keysDown = new();
    /// <summary>All commands have run (and the last one's frame has been seen).</summary>
    public bool Finished { get; private set; }
    /// <summary>Also report these keys (the real keyboard, in a window).</summary>
    public IInputSource? Keyboard { get; set; }

    public ScriptedInput(InputScript script, Func<Vector2> screenSize)
    {
        commands = script.Commands;
        this.screenSize = screenSize;
        Position = screenSize() / 2f;
        Finished = commands.Count == 0;
    }

    /// <summary>Plays <paramref name="script"/> from its start, the finger lifted and the pointer at the centre
    /// (a watched level replays its script after each rebuild).</summary>
    public void Restart(InputScript script)
    {
        commands = script.Commands;
        index = 0;
        now = stepEnd = 0;
        stepStart = double.NaN;
        nextStart = 0;
        clickReleasePending = keyReleasePending = false;
        Down = false;
        KeyHeld = Key.None;
        keysDown.Clear();
        Position = screenSize() / 2f;
        Finished = commands.Count == 0;
    }

    /// <summary>Moves the script on by one frame of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        now = stepEnd;
        stepEnd += dt;
        // The second frame of a click or key press is its release; nothing else starts in it.
        if (clickReleasePending || keyReleasePending)
        {
            if (clickReleasePending) Down = false; else KeyHeld = Key.None;
            clickReleasePending = keyReleasePending = false;
            Next(now);
            Finished = index >= commands.Count;
            return;
        }
        if (index >= commands.Count) { Finished = true; return; }
        while (index < commands.Count)
        {
            var c = commands[index];
            if (double.IsNaN(stepStart))
            {
                stepStart = nextStart;
                bool wasDown = Down;
                Begin(c);
                // A hold or drag that puts the finger down shows it, where it lands, to the frame that begins it,
                // however short it is or however far its time has run: a press is never lost, and the game takes the
                // press point from that frame, so a drag's travel shown with it would be lost (at a low frame rate,
                // much of a short drag). What follows keeps to the script's clock.
                if (Down && !wasDown && c.Op is ScriptOp.Hold or ScriptOp.Drag) return;
            }
            double elapsed = now - stepStart;
            switch (c.Op)
            {
                case ScriptOp.Hold:
                case ScriptOp.Wait:
                    if (elapsed + 1e-9 < c.A) return;
                    Next(stepStart + c.A);
                    continue;
                case ScriptOp.Drag:
                    {
                        float t = c.B <= 0 ? 1f : (float)Math.Min(1.0, elapsed / c.B);
                        Position = new Vector2(dragFrom.X + c.A * PixelScale * t, dragFrom.Y);
                        if (elapsed + 1e-9 < c.B) return;
                        Next(stepStart + c.B);
                        continue;
                    }
                case ScriptOp.Click:
                    clickReleasePending = true;
                    return;
                case ScriptOp.Key:
                    keyReleasePending = true;
                    return;
                default:
                    // release and move take this frame
                    Next(now);
                    return;
            }
        }
    }

    void Begin(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.Hold: Down = true; break;
            case ScriptOp.Drag: Down = true; dragFrom = Position; break;
            case ScriptOp.Release: Down = false; break;
            case ScriptOp.Move: Position = new Vector2(c.A, c.B) * PixelScale; break;
            case ScriptOp.Click: Position = new Vector2(c.A, c.B) * PixelScale; Down = true; break;
            case ScriptOp.Key: KeyHeld = c.Key; break;
            case ScriptOp.KeyDown: keysDown.Add(c.Key); break;
            case ScriptOp.KeyUp: keysDown.Remove(c.Key); break;
        }
    }

    void Next(double end) { index++; stepStart = double.NaN; nextStart = end; }

    /// <summary>Key taps of the real keyboard pass through; the pointer's are the script's, which has none.</summary>
    public void PollTaps(List<RawContact> taps, HashSet<Key> keysTapped)
    {
        if (Keyboard is not null) { ignored.Clear(); Keyboard.PollTaps(ignored, keysTapped); }
    }

    public void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition)
    {
        if (Keyboard is not null) { ignored.Clear(); Keyboard.Poll(ignored, keysHeld, out _); }
        // Scripts measure from the top-left; the engine's screen origin is bottom-left.
        float h = screenSize().Y;
        pointerPosition = new Vector2(Position.X, h - Position.Y);
        if (Down) contacts.Add(new RawContact(0, pointerPosition));
        if (KeyHeld != Key.None) keysHeld.Add(KeyHeld);
        foreach (var k in keysDown) keysHeld.Add(k);
    }
}
