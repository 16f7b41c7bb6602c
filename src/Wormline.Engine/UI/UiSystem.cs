using System.Numerics;

namespace Wormline.Engine;

/// <summary>Routes the primary pointer to widgets, once per frame right after input is sampled. It finds the
/// topmost raycast-target graphic under the pointer (canvases by sort order, then parents before children and
/// children in order; inactive objects, disabled graphics and subtrees under a canvas group that does not block
/// raycasts are skipped; canvas-group alpha does not matter) and sends pointer-down, pointer-up, click, drag and
/// enter/exit events to the handler components of that widget or its nearest ancestor that has one; then the
/// keyboard and gamepad focus (<see cref="UiFocus"/>) takes its keys.
/// Installed into <see cref="World.InputSystems"/> by <see cref="Install"/>, which the first canvas does itself.</summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>Seconds between two clicks that still count as a double click.</summary>
    public const float MultiClickTime = 0.3f;

    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sortedRoots = new();
    readonly PointerEventData data = new();
    SceneObject? clickTarget;
    SceneObject? enterTarget;
    SceneObject? exitTarget;
    SceneObject? lastClicked;
    Vector2 lastPosition;
    bool pressActive;

    UiSystem(World world) { this.world = world; Focus = new UiFocus(this); }

    /// <summary>The keyboard and gamepad focus, moved after the pointer each frame.</summary>
    public UiFocus Focus { get; }

    internal static UiSystem Create(World w) => new(w);

    /// <summary>Adds the router to the world's input stage (once) and returns it.</summary>
    public static UiSystem Install(World world)
    {
        var s = world.GetService(Create);
        if (!world.InputSystems.Contains(s)) world.InputSystems.Add(s);
        return s;
    }

    /// <summary>The router of a world, installing it if needed.</summary>
    public static UiSystem For(World world) => Install(world);

    /// <summary>Pixels the pointer must travel from where it went down before a drag begins, at 96 dots per inch;
    /// a denser screen needs as many more pixels, so the same hand movement starts a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    float ScaledDragThreshold => DragThreshold * world.Screen.PixelsPerPoint;

    /// <summary>The topmost raycast-target widget under the pointer, as of this frame's routing.</summary>
    public Graphic? Hovered { get; private set; }

    /// <summary>Whether the pointer was over a raycast-target widget at this frame's routing.</summary>
    public bool PointerOverWidget => Hovered is not null;

    /// <summary>Whether the current world's pointer is over a raycast-target widget (false without a UI).</summary>
    public static bool IsPointerOverWidget =>
        World.Current?.FindService<UiSystem>() is { PointerOverWidget: true };

    /// <summary>The pointer state of the press under way (for handlers that poll).</summary>
    public PointerEventData PointerData => data;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Raised after a click has been delivered, with the object whose handlers took it (interface sounds).</summary>
    public event Action<SceneObject>? Clicked;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Root canvases that are active and enabled, in draw order.</summary>
    public IReadOnlyList<Canvas> SortedRootCanvases()
    {
        sortedRoots.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) sortedRoots.Add(c);
        // Insertion sort: stable, no allocation, and the list is short.
        for (int i = 1; i < sortedRoots.Count; i++)
        {
            var x = sortedRoots[i];
            int j = i - 1;
            while (j >= 0 && Before(x, sortedRoots[j])) { sortedRoots[j + 1] = sortedRoots[j]; j--; }
            sortedRoots[j + 1] = x;
        }
        return sortedRoots;
        static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.creationOrder < b.creationOrder;
    }

    /// <summary>Fits every root canvas to the current screen size.</summary>
    public void LayoutCanvases()
    {
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) canvases[i].Layout(world.Screen);
    }

    /// <summary>The topmost raycast-target widget at a screen point (pixels, origin bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? best = null;
        var roots = SortedRootCanvases();
        for (int i = 0; i < roots.Count; i++) best = HitWalk(roots[i].Transform, screenPoint, best);
        return best;
    }

    static Graphic? HitWalk(Transform t, Vector2 p, Graphic? best)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return best;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Active && !g.BlocksRaycasts) return best;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.RaycastTarget && gr.IsActiveAndEnabled && t is RectTransform rt && rt.ContainsScreenPoint(p))
                best = gr;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) best = HitWalk(children[i], p, best);
        return best;
    }

    public void Run(World w)
    {
        LayoutCanvases();
        var input = w.Input;
        var pos = input.PointerPosition;
        Hovered = Raycast(pos);
        data.Hovered = Hovered;
        data.PointerId = 0;
        UpdateEnterExit();

        if (input.PointerDownThisFrame) Press(pos);
        else if (input.PointerHeld && pressActive) Move(pos);
        if (input.PointerUpThisFrame && pressActive) Release(pos);
        lastPosition = pos;
        Focus.Run(w);
    }

    void UpdateEnterExit()
    {
        var go = Hovered?.SceneObject;
        var enter = FindHandler<IPointerEnterHandler>(go);
        var exit = FindHandler<IPointerExitHandler>(go);
        if (exit != exitTarget)
        {
            var old = exitTarget;
            exitTarget = exit;
            Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        }
        if (enter != enterTarget)
        {
            enterTarget = enter;
            Execute<IPointerEnterHandler>(enter, static (h, e) => h.OnPointerEnter(e));
        }
    }

    void Press(Vector2 pos)
    {
        data.Position = pos;
        data.Delta = Vector2.Zero;
        data.PressPosition = pos;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        var go = Hovered?.SceneObject;
        var down = FindHandler<IPointerDownHandler>(go);
        clickTarget = FindHandler<IPointerClickHandler>(go);
        data.PointerPress = down ?? clickTarget;
        data.PointerDrag = FindHandler<IDragHandler>(go);
        pressActive = true;
        Focus.PointerPressed(go);
        Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        Execute<IInitializePotentialDragHandler>(data.PointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Move(Vector2 pos)
    {
        data.Position = pos;
        data.Delta = pos - lastPosition;
        var drag = data.PointerDrag;
        if (drag is null) return;
        if (!data.Dragging && data.Delta != Vector2.Zero &&
            (!data.UseDragThreshold || (pos - data.PressPosition).LengthSquared() >= ScaledDragThreshold * ScaledDragThreshold))
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            if (data.PointerPress != drag)
            {
                // A drag that another object takes ends the press: no click for what was pressed.
                var pressed = data.PointerPress;
                data.PointerPress = null;
                data.EligibleForClick = false;
                Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
    }

    void Release(Vector2 pos)
    {
        data.Position = pos;
        data.Delta = pos - lastPosition;
        pressActive = false;
        var pressed = data.PointerPress;
        Execute<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
        var clickNow = FindHandler<IPointerClickHandler>(Hovered?.SceneObject);
        if (data.EligibleForClick && clickTarget is not null && clickNow == clickTarget)
        {
            float now = (float)world.Time.UnscaledTimeAsDouble;
            data.ClickCount = lastClicked == clickTarget && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            lastClicked = clickTarget;
            var clicked = clickTarget;
            if (Execute<IPointerClickHandler>(clicked, static (h, e) => h.OnPointerClick(e))) RaiseClicked(clicked);
        }
        if (data.Dragging) Execute<IEndDragHandler>(data.PointerDrag, static (h, e) => h.OnEndDrag(e));
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
        clickTarget = null;
    }

    /// <summary>Tells the listeners of <see cref="Clicked"/>; the keys' presses go through here too.</summary>
    internal void RaiseClicked(SceneObject clicked)
    {
        if (Clicked is not { } heard) return;
        try { heard(clicked); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The object itself or its nearest ancestor with a live component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IUiEventHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    static bool HasHandler<T>(SceneObject so) where T : class
    {
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Usable(comps[i])) return true;
        return false;
    }

    static bool Usable(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.IsAlive && c.SceneObject.ActiveInHierarchy;

    /// <summary>Sends an event to every live handler component on one object. A handler that throws is logged.</summary>
    bool Execute<T>(SceneObject? so, Action<T, PointerEventData> send) where T : class
    {
        if (so is null || so.IsDestroyed) return false;
        bool any = false;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Usable(comps[i])) continue;
            any = true;
            try { send(h, data); } catch (Exception e) { Log.Exception(e); }
        }
        return any;
    }
}
