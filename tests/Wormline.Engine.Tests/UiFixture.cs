/*
 * Gives the UI tests a shared stage: a headless host, a root canvas, and shortcuts that build
 * widgets, click and collect the draw list. Sizes and offsets go in as reference units, while
 * pointer positions are screen pixels; at the default 540 × 960 one unit is 0.75 pixels.
 * PointerRecorder sits on a widget and logs what the routing delivers, in order.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>A headless host with one canvas, and helpers to place widgets on it in reference units.</summary>
sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly List<UiDrawItem> Items = new();

    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width: width, height: height);
        Canvas = NewCanvas("Canvas", 0);
    }

    public Canvas NewCanvas(string name, int sortOrder)
    {
        var o = SceneObject.Create<RectTransform>(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    /// <summary>A widget anchored at the parent's centre with the given reference-unit size and anchored position.</summary>
    public static RectTransform Rect(string name, Transform parent, float w, float h, float x = 0, float y = 0)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        // SizeDelta is the real size only while both anchors coincide; once a test stretches the
        // anchors, the same numbers are added to the anchored span.
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image ImageAt(string name, Transform parent, float w, float h, float x = 0, float y = 0)
        => Rect(name, parent, w, h, x, y).SceneObject.AddComponent<Image>();

    /// <summary>
    /// Press and release each get their own step, so the host processes them as two separate
    /// frames.
    /// </summary>
    public void Click(float x, float y) { Host.PointerDown(x, y); Host.Step(); Host.PointerUp(); Host.Step(); }

    /// <summary>
    /// Hands back the same list on each call, so a result kept from an earlier call changes with
    /// the next one.
    /// </summary>
    public List<UiDrawItem> Draw() { UiDrawList.Build(Host.World, Items); return Items; }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events an object receives.</summary>
sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public readonly List<string> Events = new();
    [NonSerialized] public readonly List<Vector2> DragDeltas = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// Adds one delta per "drag" entry, so the two lists can be matched by position.
    /// </summary>
    public void OnDrag(PointerEventData e) { Events.Add("drag"); DragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public int Count(string name) => Events.Count(x => x == name);
}
