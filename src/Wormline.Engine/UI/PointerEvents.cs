using System.Numerics;

namespace Wormline.Engine;

/// <summary>What a pointer handler is told. Positions are screen pixels, origin bottom-left. The router reuses one
/// instance per pointer; copy what you need to keep.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost raycast-target widget under the pointer now.</summary>
    public Graphic? Hovered { get; internal set; }
    /// <summary>The object that took the pointer-down (or the click handler's object when nothing took the down).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object receiving drag events for this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether a release here would still count as a click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Clear in <see cref="IInitializePotentialDragHandler.OnInitializePotentialDrag"/> to start dragging at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Seconds of real time since start at the last click, and the number of quick successive clicks.</summary>
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
}

/// <summary>Handlers of pointer events, implemented by components on widgets. An event goes to the topmost
/// raycast-target widget under the pointer and bubbles up to the nearest object (itself or an ancestor) with an
/// active, enabled component implementing the handler; every such component on that object receives it.</summary>
public interface IUiEventHandler { }

public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEventData e); }
/// <summary>Sent to the object that took the pointer-down, wherever the pointer is released.</summary>
public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Sent when the pointer goes down and up over the same click handler without a drag taking the press elsewhere.</summary>
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IUiEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>Sent each frame the pointer moves while dragging.</summary>
public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEventData e); }
