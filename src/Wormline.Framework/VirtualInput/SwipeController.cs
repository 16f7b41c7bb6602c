/*
 * Turns the frame's touches into press, drag and release calls on the swipe listeners.
 * ControllerUpdate keeps one Finger per finger id from Began until Ended or Canceled, so several
 * fingers are followed independently. Listeners receive no finger id, only the press position and
 * the offset from it. ControllerInit replaces both collections, so listeners have to be added
 * after it.
 */
using System.Numerics;
using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.VirtualInput;

/// <summary>The state of one finger between its press and its release.</summary>
public class Finger
{
    public bool detectingSwipe;
    public Vector2 startPosition;
    public Vector2 currentPosition;
}

/// <summary>Hands press position and drag vector to the swipe listeners, first registered first.</summary>
[QualifiedName("Core.VirtualInput.SwipeController")]
public class SwipeController : VirtualInputController
{
    private List<ISwipeListener> listeners = new();
    private Dictionary<int, Finger> fingers = new();
    public Vector2 startPosition;
    public Vector2 currentPosition;

    public IReadOnlyList<ISwipeListener> Listeners => listeners;

    public override void ControllerInit()
    {
        fingers = new Dictionary<int, Finger>();
        listeners = new List<ISwipeListener>();
        IsActive = true;
        base.ControllerInit();
    }

    public override void ControllerUpdate()
    {
        if (!IsActive) return;
        var touches = Input.Touches;
        for (int t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    var f = new Finger { detectingSwipe = true, startPosition = touch.Position, currentPosition = touch.Position };
                    // The indexer replaces an entry still held under this id, where Add would
                    // throw.
                    fingers[touch.FingerId] = f;
                    // Iterating over a copy lets a listener add or remove listeners inside the
                    // call; the change shows from the next dispatch on.
                    foreach (var l in listeners.ToArray()) l.PointerDown(f.startPosition);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    // A finger whose press was not recorded here, for example one that went down
                    // during a pause, has no entry and is skipped.
                    if (fingers.TryGetValue(touch.FingerId, out var held) && held.detectingSwipe)
                    {
                        held.currentPosition = touch.Position;
                        DetectSwipe(held);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (fingers.TryGetValue(touch.FingerId, out var done))
                    {
                        // Stored before the call so that the release vector includes the last
                        // movement. A cancelled touch is reported just like a lifted one.
                        done.currentPosition = touch.Position;
                        foreach (var l in listeners.ToArray()) l.PointerUp(done.startPosition, done.currentPosition - done.startPosition);
                        fingers.Remove(touch.FingerId);
                    }
                    break;
            }
        }
    }

    private void DetectSwipe(Finger f)
    {
        // The drag is the total since the press, not the step since the last frame: pressed at
        // (100, 200) and now at (130, 180) gives (30, -20).
        foreach (var l in listeners.ToArray()) l.PointerStay(f.startPosition, f.currentPosition - f.startPosition);
    }

    public void AddSwipeListener(ISwipeListener listener, string id)
    {
        // A listener is held once, so a repeated registration keeps its first place in the order
        // and logs nothing.
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, string.Format("Swipe listener added. Listener id: {0}", id));
    }

    public void RemoveSwipeListener(ISwipeListener listener, string id)
    {
        listeners.Remove(listener);
        ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, string.Format("Swipe listener removed. Listener id: {0}", id));
    }
}
