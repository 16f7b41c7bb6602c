using System.Numerics;

namespace Wormline.Engine;

/// <summary>Raw contact reported by a host for one frame: a finger id and where it is (pixels, origin bottom-left).</summary>
public readonly record struct RawContact(int FingerId, Vector2 Position);

/// <summary>What a host reports each frame; the engine derives phases and this-frame edges from successive reports.</summary>
public interface IInputSource
{
    /// <summary>Fills the contacts currently down (the mouse counts as finger 0) and the keys currently held.</summary>
    void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition);

    /// <summary>Called right after <see cref="Poll"/>: presses that began and ended since the last frame, which the
    /// held state alone never shows. The engine counts each as held for this frame, so a quick tap still lands.</summary>
    void PollTaps(List<RawContact> taps, HashSet<Key> keysTapped) { }
}

/// <summary>A named virtual axis (negative and positive keys) or button (keys).</summary>
public sealed class InputBindings
{
    public readonly Dictionary<string, (Key[] negative, Key[] positive)> Axes = new()
    {
        ["Horizontal"] = (new[] { Key.A, Key.Left, Key.GamepadLeft }, new[] { Key.D, Key.Right, Key.GamepadRight }),
        ["Vertical"] = (new[] { Key.S, Key.Down, Key.GamepadDown }, new[] { Key.W, Key.Up, Key.GamepadUp }),
        // The menus' own, so that keys a player puts on steering still leave the arrows moving between buttons.
        ["MenuHorizontal"] = (new[] { Key.Left, Key.A, Key.GamepadLeft }, new[] { Key.Right, Key.D, Key.GamepadRight }),
        ["MenuVertical"] = (new[] { Key.Down, Key.S, Key.GamepadDown }, new[] { Key.Up, Key.W, Key.GamepadUp }),
    };
    public readonly Dictionary<string, Key[]> Buttons = new()
    {
        ["Cancel"] = new[] { Key.Escape, Key.GamepadStart },
        ["Back"] = new[] { Key.Escape, Key.GamepadB },
        ["Retry"] = new[] { Key.R },
        ["Submit"] = new[] { Key.Enter, Key.Space, Key.GamepadA },
        ["Jump"] = new[] { Key.Space },
        ["Stretch"] = new[] { Key.Space, Key.Up, Key.W, Key.GamepadA },
    };
}

/// <summary>The input of the current frame: touches with phases, the primary pointer, keys, virtual axes and buttons.</summary>
public sealed class InputState
{
    /// <summary>Units per second at which a smoothed axis moves towards its raw value.</summary>
    public const float AxisSensitivity = 3f;

    readonly List<RawContact> rawNow = new();
    readonly List<RawContact> tapsNow = new();
    readonly HashSet<Key> keysTapped = new();
    readonly Dictionary<int, Vector2> downBefore = new();
    readonly Dictionary<int, Vector2> downNow = new();
    readonly HashSet<Key> keysNow = new();
    readonly HashSet<Key> keysBefore = new();
    readonly List<Touch> touches = new();
    readonly Dictionary<string, float> smoothAxes = new();

    public InputBindings Bindings { get; } = new();
    public IInputSource? Source { get; set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>This frame's contacts as the source reported them (taps merged in), for recording a play.</summary>
    public IReadOnlyList<RawContact> RawContacts => rawNow;
    /// <summary>The keys held this frame (taps merged in).</summary>
    public IReadOnlyCollection<Key> KeysHeld => keysNow;

    internal void Sample(float unscaledDt)
    {
        rawNow.Clear();
        keysBefore.Clear();
        foreach (var k in keysNow) keysBefore.Add(k);
        keysNow.Clear();
        var pos = PointerPosition;
        Source?.Poll(rawNow, keysNow, out pos);
        if (Source is not null) MergeTaps(Source);
        downBefore.Clear();
        foreach (var kv in downNow) downBefore[kv.Key] = kv.Value;
        downNow.Clear();
        foreach (var c in rawNow) downNow[c.FingerId] = c.Position;

        touches.Clear();
        foreach (var c in rawNow)
        {
            if (downBefore.TryGetValue(c.FingerId, out var before))
            {
                var d = c.Position - before;
                touches.Add(new Touch(c.FingerId, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, c.Position, d));
            }
            else touches.Add(new Touch(c.FingerId, TouchPhase.Began, c.Position, Vector2.Zero));
        }
        foreach (var kv in downBefore)
            if (!downNow.ContainsKey(kv.Key)) touches.Add(new Touch(kv.Key, TouchPhase.Ended, kv.Value, Vector2.Zero));

        bool held = downNow.ContainsKey(0);
        bool was = downBefore.ContainsKey(0);
        PointerDownThisFrame = held && !was;
        PointerUpThisFrame = !held && was;
        PointerHeld = held;
        PointerPosition = held ? downNow[0] : pos;

        foreach (var name in Bindings.Axes.Keys)
        {
            float raw = GetAxisRaw(name);
            smoothAxes.TryGetValue(name, out float s);
            if (raw != 0 && MathF.Sign(raw) != MathF.Sign(s)) s = 0; // snap on reversal
            smoothAxes[name] = Mathx.MoveTowards(s, raw, AxisSensitivity * unscaledDt);
        }
    }

    // A finger or key that went down and up between two frames is seen as down in this one and up in the next.
    void MergeTaps(IInputSource source)
    {
        tapsNow.Clear();
        keysTapped.Clear();
        source.PollTaps(tapsNow, keysTapped);
        foreach (var t in tapsNow)
        {
            bool down = false;
            foreach (var c in rawNow) if (c.FingerId == t.FingerId) { down = true; break; }
            if (!down) rawNow.Add(t);
        }
        foreach (var k in keysTapped) keysNow.Add(k);
    }

    public bool GetKey(Key k) => keysNow.Contains(k);
    public bool GetKeyDown(Key k) => keysNow.Contains(k) && !keysBefore.Contains(k);
    public bool GetKeyUp(Key k) => !keysNow.Contains(k) && keysBefore.Contains(k);

    /// <summary>
    /// Each side counts once however many of its keys are held, so the result is -1, 0 or 1;
    /// opposite sides cancel, and an unknown name gives 0.
    /// </summary>
    public float GetAxisRaw(string name)
    {
        if (!Bindings.Axes.TryGetValue(name, out var b)) return 0f;
        float v = 0;
        foreach (var k in b.negative) if (GetKey(k)) { v -= 1; break; }
        foreach (var k in b.positive) if (GetKey(k)) { v += 1; break; }
        return v;
    }

    /// <summary>
    /// Returns the value stored by the last Sample; 0 before the first one or for an unknown name.
    /// </summary>
    public float GetAxis(string name) => smoothAxes.TryGetValue(name, out float v) ? v : 0f;

    // Plain loops: the game asks for buttons every frame, and a method-group predicate would allocate each time.
    public bool GetButton(string name)
    {
        if (!Bindings.Buttons.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys) if (GetKey(k)) return true;
        return false;
    }

    public bool GetButtonDown(string name)
    {
        if (!Bindings.Buttons.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys) if (GetKeyDown(k)) return true;
        return false;
    }

    public bool GetButtonUp(string name)
    {
        if (!Bindings.Buttons.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys) if (GetKeyUp(k)) return true;
        return false;
    }
}

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    static InputState S => World.Current?.Input ?? Fallback;
    /// <summary>
    /// Nothing samples this instance, so without a world there are no touches, held keys or axis
    /// values.
    /// </summary>
    static readonly InputState Fallback = new();
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static int TouchCount => S.Touches.Count;
    /// <summary>
    /// The index must be below TouchCount and holds for the current sample, since the list is
    /// rebuilt each time.
    /// </summary>
    public static Touch GetTouch(int i) => S.Touches[i];
    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDownThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUpThisFrame;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
}

/// <summary>An input source driven by code: tests and scripted runs press, move and release the pointer and keys.</summary>
public sealed class InjectedInput : IInputSource
{
    public bool PointerDown { get; set; }
    public Vector2 Position { get; set; }
    public HashSet<Key> Keys { get; } = new();

    /// <summary>
    /// Takes effect at the next Sample. Leave a Sample between Press and Release, or the press is
    /// not seen.
    /// </summary>
    public void Press(float x, float y) { Position = new Vector2(x, y); PointerDown = true; }
    public void MoveTo(float x, float y) => Position = new Vector2(x, y);
    public void Release() => PointerDown = false;

    public void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition)
    {
        // The pointer travels as finger 0, the id that InputState treats as primary.
        if (PointerDown) contacts.Add(new RawContact(0, Position));
        foreach (var k in Keys) keysHeld.Add(k);
        pointerPosition = Position;
    }
}
