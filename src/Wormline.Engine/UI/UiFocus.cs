namespace Wormline.Engine;

public enum MoveDirection { Left, Right, Up, Down }

/// <summary>Keyboard and gamepad focus for every screen. While a <see cref="FocusScope"/> is open, one selectable
/// inside the topmost scope has the focus: Tab and Shift+Tab walk them in reading order, the arrows (W/A/S/D, the
/// D-pad, the stick: the "MenuHorizontal" and "MenuVertical" axes) move to the nearest one that way (a slider takes the arrows along its own axis), the submit
/// keys (Enter, Space, a gamepad's A) press it, and the back keys (Escape, a gamepad's B) press the scope's back
/// button. A held arrow repeats. Reachable means interactable and hit by the pointer at its centre, so what the
/// mouse can press the keys can reach, and a control covered by a card is not. The focus ring shows from the first
/// key until the pointer goes down. Run by <see cref="UiSystem"/> right after the pointer is routed.</summary>
public sealed class UiFocus
{
    /// <summary>Real seconds an arrow is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.11f;
    public const string SubmitButton = "Submit";
    public const string BackButton = "Back";
    /// <summary>The pause key: not the focus's, but a player who pauses with it is on the keys or a pad.</summary>
    public const string CancelButton = "Cancel";
    public const string HorizontalAxis = "MenuHorizontal", VerticalAxis = "MenuVertical";

    readonly UiSystem ui;
    readonly List<FocusScope> scopes = new();
    readonly List<Selectable> reachable = new();
    FocusScope? top;
    Selectable? focused;
    MoveDirection heldDirection;
    bool holding;
    float heldFor;

    internal UiFocus(UiSystem ui) { this.ui = ui; }

    /// <summary>The selectable the keys act on, or null while no scope is open.</summary>
    public Selectable? Focused => focused;

    /// <summary>The scope that owns the focus this frame.</summary>
    public FocusScope? Scope => top;

    /// <summary>Whether the focus ring is drawn: from the first menu key until the pointer goes down.</summary>
    public bool Visible { get; private set; }

    /// <summary>Whether a key was acted on this frame (a later handler of the same key should leave it).</summary>
    public bool HandledThisFrame { get; private set; }

    /// <summary>The selectables the keys can reach this frame, in reading order.</summary>
    public IReadOnlyList<Selectable> Reachable => reachable;

    internal void Add(FocusScope s) { if (!scopes.Contains(s)) scopes.Add(s); }

    internal void Remove(FocusScope s)
    {
        scopes.Remove(s);
        s.lastFocused = null; // opened again, a scope starts from its first control
    }

    /// <summary>Moves the focus to <paramref name="s"/> when it is reachable in the open scope.</summary>
    public bool Focus(Selectable s)
    {
        if (!reachable.Contains(s)) return false;
        focused = s;
        return true;
    }

    /// <summary>The pointer went down on <paramref name="pressed"/> (or its nearest selectable ancestor): the focus
    /// follows it there, and the ring hides until a key is used again.</summary>
    internal void PointerPressed(SceneObject? pressed)
    {
        Visible = false;
        for (var t = pressed?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Selectable>() is { } s) { if (reachable.Contains(s)) focused = s; return; }
    }

    internal void Run(World world)
    {
        HandledThisFrame = false;
        var input = world.Input;
        var open = TopScope();
        if (open != top)
        {
            // A scope still open under the new one keeps its place for when the new one closes.
            if (top is not null && scopes.Contains(top)) top.lastFocused = focused;
            top = open;
            focused = null;
        }
        Collect();
        if (focused is not null && !reachable.Contains(focused)) focused = null;
        if (focused is null && top is not null) focused = Pick(top.lastFocused) ?? Pick(top.FirstSelected) ?? (reachable.Count > 0 ? reachable[0] : null);

        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        var step = Direction(input, world.Time.UnscaledDeltaTime, out bool stepNow);
        bool tab = input.GetKeyDown(Key.Tab);
        // Alt+Enter is the window's fullscreen switch, not a press.
        bool submit = input.GetButtonDown(SubmitButton) && !alt;
        bool back = input.GetButtonDown(BackButton);
        bool wasVisible = Visible;
        if (tab || stepNow || submit || back || input.GetButtonDown(CancelButton)) Visible = true;
        if (top is null || top.KeysTaken?.Invoke() == true) return;

        if (back)
        {
            if (top.BackButton is { } b && b.IsInteractable()) { HandledThisFrame = true; b.Press(); ui.RaiseClicked(b.SceneObject); }
            return;
        }
        if (focused is null) return;
        if (submit)
        {
            var f = focused;
            if (f.Submit()) { HandledThisFrame = true; ui.RaiseClicked(f.SceneObject); }
            return;
        }
        // The first key after the pointer only shows where the focus is.
        if (!wasVisible && (tab || stepNow)) { HandledThisFrame = true; return; }
        if (tab)
        {
            bool back2 = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            int i = reachable.IndexOf(focused), n = reachable.Count;
            focused = reachable[((i + (back2 ? -1 : 1)) % n + n) % n];
            HandledThisFrame = true;
        }
        else if (stepNow)
        {
            HandledThisFrame = true;
            if (!focused.Step(step) && Nearest(focused, step) is { } next) focused = next;
        }
    }

    Selectable? Pick(Selectable? s) => s is not null && reachable.Contains(s) ? s : null;

    /// <summary>The direction an arrow asks for this frame: on its press, then again after the repeat delay.</summary>
    MoveDirection Direction(InputState input, float dt, out bool now)
    {
        now = false;
        if (AxisDown(input, HorizontalAxis, out bool pos)) { Hold(pos ? MoveDirection.Right : MoveDirection.Left); now = true; return heldDirection; }
        if (AxisDown(input, VerticalAxis, out pos)) { Hold(pos ? MoveDirection.Up : MoveDirection.Down); now = true; return heldDirection; }
        if (!holding) return heldDirection;
        float raw = heldDirection is MoveDirection.Left or MoveDirection.Right ? input.GetAxisRaw(HorizontalAxis) : input.GetAxisRaw(VerticalAxis);
        bool still = heldDirection switch
        {
            MoveDirection.Left or MoveDirection.Down => raw < 0,
            _ => raw > 0,
        };
        if (!still) { holding = false; return heldDirection; }
        float before = heldFor;
        heldFor += dt;
        if (heldFor >= RepeatDelay)
        {
            // One step per interval passed, at most one a frame.
            int a = (int)MathF.Floor((before - RepeatDelay) / RepeatInterval), b = (int)MathF.Floor((heldFor - RepeatDelay) / RepeatInterval);
            now = before < RepeatDelay || b > a;
        }
        return heldDirection;

        void Hold(MoveDirection d) { heldDirection = d; holding = true; heldFor = 0f; }
    }

    static bool AxisDown(InputState input, string axis, out bool positive)
    {
        positive = false;
        if (!input.Bindings.Axes.TryGetValue(axis, out var keys)) return false;
        foreach (var k in keys.positive) if (input.GetKeyDown(k)) { positive = true; return true; }
        foreach (var k in keys.negative) if (input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>The open scope drawn last: a card opened over a screen, or a screen over the HUD.</summary>
    FocusScope? TopScope()
    {
        FocusScope? best = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (!s.IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(s.Transform)) continue;
            if (best is null || DrawnAfter(s.Transform, best.Transform)) best = s;
        }
        return best;
    }

    bool DrawnAfter(Transform a, Transform b)
    {
        var ra = RootOf(a); var rb = RootOf(b);
        if (ra != rb)
        {
            var roots = ui.SortedRootCanvases();
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i].Transform == ra) return false;
                if (roots[i].Transform == rb) return true;
            }
            return false;
        }
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return Depth(a) > Depth(b); // one inside the other: the inner one draws over it
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.GetSiblingIndex() > y.GetSiblingIndex();

        static Transform RootOf(Transform t) { while (t.Parent is not null) t = t.Parent; return t; }
        static int Depth(Transform t) { int d = 0; while (t.Parent is not null) { t = t.Parent; d++; } return d; }
    }

    void Collect()
    {
        reachable.Clear();
        if (top is null) return;
        Walk(top.Transform);
        // Reading order: rows from the top, then left to right; a row is what overlaps half the shorter height.
        for (int i = 1; i < reachable.Count; i++)
        {
            var s = reachable[i];
            int j = i - 1;
            while (j >= 0 && ReadsBefore(s, reachable[j])) { reachable[j + 1] = reachable[j]; j--; }
            reachable[j + 1] = s;
        }
    }

    void Walk(Transform t)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Active && (!g.BlocksRaycasts || !g.Interactable)) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.IsInteractable() && UnderPointer(s)) { reachable.Add(s); break; }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>Whether a click at the selectable's centre would reach it (nothing covers it).</summary>
    bool UnderPointer(Selectable s)
    {
        if (s.Transform is not RectTransform rt) return false;
        var hit = ui.Raycast(rt.ScreenQuad.Rect.Center);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t == s.Transform) return true;
        return false;
    }

    static Rect RectOf(Selectable s) => s.Transform is RectTransform rt ? rt.ScreenQuad.Rect : default;

    static bool ReadsBefore(Selectable a, Selectable b)
    {
        Rect ra = RectOf(a), rb = RectOf(b);
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) < MathF.Min(ra.Height, rb.Height) * 0.5f) return ra.Center.X < rb.Center.X;
        return dy > 0; // screen y grows upwards
    }

    /// <summary>The reachable selectable nearest that way from <paramref name="from"/>. Only controls that lie
    /// beyond it that way count; those level with it across the way (a row beside it, a column under it) come
    /// first; then the gap between the two along the way weighs 13 times (squared) the offset across it, so the
    /// next row wins over a far control straight ahead.</summary>
    Selectable? Nearest(Selectable from, MoveDirection d)
    {
        var src = RectOf(from);
        Selectable? best = null;
        bool bestLevel = false;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var s = reachable[i];
            if (s == from) continue;
            var r = RectOf(s);
            float along, across;
            bool level;
            switch (d)
            {
                case MoveDirection.Right:
                    if (r.Center.X <= src.Center.X + 1f || r.XMax <= src.XMax) continue;
                    along = r.XMin - src.XMax; across = r.Center.Y - src.Center.Y; level = r.YMin < src.YMax && src.YMin < r.YMax;
                    break;
                case MoveDirection.Left:
                    if (r.Center.X >= src.Center.X - 1f || r.XMin >= src.XMin) continue;
                    along = src.XMin - r.XMax; across = r.Center.Y - src.Center.Y; level = r.YMin < src.YMax && src.YMin < r.YMax;
                    break;
                case MoveDirection.Up:
                    if (r.Center.Y <= src.Center.Y + 1f || r.YMax <= src.YMax) continue;
                    along = r.YMin - src.YMax; across = r.Center.X - src.Center.X; level = r.XMin < src.XMax && src.XMin < r.XMax;
                    break;
                default:
                    if (r.Center.Y >= src.Center.Y - 1f || r.YMin >= src.YMin) continue;
                    along = src.YMin - r.YMax; across = r.Center.X - src.Center.X; level = r.XMin < src.XMax && src.XMin < r.XMax;
                    break;
            }
            along = MathF.Max(0f, along);
            float score = 13f * along * along + across * across;
            if (bestLevel && !level) continue;
            if ((level && !bestLevel) || score < bestScore) { best = s; bestLevel = level; bestScore = score; }
        }
        return best;
    }
}
