/*
 * Passes each touch of the frame to the pointer listeners and manages a listener list that may
 * change during those calls. RemovePointerListener only queues a request; TryRemoveListeners
 * carries the queue out, called at the end of ControllerUpdate and at the start of
 * AddPointerEventListener. The same sweep drops listeners whose component has been destroyed.
 * Until it runs, a queued listener still receives touches.
 */
using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.VirtualInput;

/// <summary>Hands every touch phase to the pointer listeners, newest listener first. Removals are deferred to the
/// end of the next active update (or the next registration), so a listener may remove itself while it is called.</summary>
[QualifiedName("Core.VirtualInput.VirtualPointerController")]
public class VirtualPointerController : VirtualInputController
{
    private List<IPointerListener?> listeners = new();
    private List<IPointerListener?> forRemoveList = new();
    /// <summary>
    /// Parallel to forRemoveList: ids[i] is the log id for forRemoveList[i], so both must be
    /// appended to and cleared together.
    /// </summary>
    private List<string> ids = new();
    private bool hasListenersForRemove;

    public IReadOnlyList<IPointerListener?> Listeners => listeners;

    public override void ControllerInit()
    {
        base.ControllerInit();
        IsActive = true;
        listeners = new List<IPointerListener?>();
        forRemoveList = new List<IPointerListener?>();
        ids = new List<string>();
    }

    public override void ControllerUpdate()
    {
        if (!IsActive) return;
        var touches = Input.Touches;
        for (int t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                // A listener that registers another one during its call triggers the queued
                // removals, which can shrink the list under this loop. With three listeners, all
                // queued, and one added at i = 2, the count becomes 1 and i = 1 is out of range.
                if (i >= listeners.Count) continue;
                var l = listeners[i];
                if (l is null || IsEmpty(l)) continue;
                switch (touch.Phase)
                {
                    case TouchPhase.Began: l.PointerDown(touch.Position); break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary: l.PointerStay(touch.Position); break;
                    case TouchPhase.Ended:
                    case TouchPhase.Canceled: l.PointerUp(touch.Position); break;
                }
            }
        }
        TryRemoveListeners();
    }

    public void AddPointerEventListener(IPointerListener listener, string id)
    {
        // Done before the duplicate check so that a listener removed and added again in one frame
        // stays registered. Otherwise Contains would find the old entry, and the queued removal
        // would later drop it.
        TryRemoveListeners();
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, string.Format("Pointer listener added. Listener id: {0}", id));
    }

    public void RemovePointerListener(IPointerListener listener, string id)
    {
        forRemoveList.Add(listener);
        ids.Add(id);
        hasListenersForRemove = true;
    }

    // A listener that is a component of a destroyed object (a scene that was replaced) counts as an empty entry.
    private static bool IsEmpty(IPointerListener? l) => l is null || (l is Component c && !c.IsAlive);

    private void TryRemoveListeners()
    {
        // The sweep for empty entries also waits for a requested removal; meanwhile
        // ControllerUpdate skips those entries.
        if (!hasListenersForRemove) return;
        for (int i = 0; i < forRemoveList.Count; i++)
        {
            var l = forRemoveList[i];
            if (l is not null && listeners.Remove(l))
                ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, "Pointer listener removed. Listener id: " + ids[i]);
        }
        // Runs backwards because RemoveAt shifts only the later entries, which have already been
        // checked.
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (!IsEmpty(listeners[i])) continue;
            listeners.RemoveAt(i);
            ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, "Remove null listener from previous scene");
        }
        hasListenersForRemove = false;
        forRemoveList.Clear();
        ids.Clear();
    }
}
