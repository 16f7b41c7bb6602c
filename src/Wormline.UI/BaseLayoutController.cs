/*
 * Ties the layout events to overridable handlers and switches single screens on and off.
 * ControllerInit subscribes and ControllerDestroy undoes it, so the two must be called as a pair.
 * The code here only reads the dictionary, and leaves the active and previous screen fields to
 * subclasses.
 */
using Wormline.Engine;
using Wormline.Framework;
using Wormline.Framework.Events;
using Wormline.Framework.Logger;
using Wormline.Messages;

namespace Wormline.UI;

/// <summary>Keeps the screens by name and answers the layout event hub. The handlers do nothing here;
/// <see cref="MenuLayoutController"/> gives them their meaning.</summary>
[QualifiedName("Game.Layout.BaseLayoutController")]
public class BaseLayoutController : BaseController
{
    protected Dictionary<string, BaseLayout> layoutsDictionary = new();
    protected BaseLayout? mActiveLayout;
    protected BaseLayout? mPreviousLayout;

    public override void ControllerInit()
    {
        base.ControllerInit();
        LayoutEvents.OnSwapLayouts += HandleLayoutEvent;
        LayoutEvents.OnSetLayoutActive += HandleSetLayoutActiveEvent;
        LayoutEvents.OnTransitionToPreviousLayout += HandleTransitionToPreviousLayoutEvent;
    }

    public override void ControllerDestroy()
    {
        // Without these removals the events would keep this controller referenced and go on
        // calling its handlers after it is destroyed.
        LayoutEvents.OnSwapLayouts -= HandleLayoutEvent;
        LayoutEvents.OnSetLayoutActive -= HandleSetLayoutActiveEvent;
        LayoutEvents.OnTransitionToPreviousLayout -= HandleTransitionToPreviousLayoutEvent;
        // Loops over a copy, so a screen's teardown may change the dictionary without breaking the
        // enumeration.
        foreach (var layout in layoutsDictionary.Values.ToArray()) layout.ControllerDestroy();
        base.ControllerDestroy();
    }

    public virtual void HandleLayoutEvent(string layoutName) { }
    public virtual void HandleSetLayoutActiveEvent(string layoutName, bool activeState) { }
    public virtual void HandleTransitionToPreviousLayoutEvent() { }
    public virtual void TransitionToPreviousLayout() { }
    public virtual void SwapLayoutStates(BaseLayout? previousLayout, BaseLayout? newLayout) { }

    public void DisableLayout(BaseLayout? exitLayout)
    {
        ChannelLogger.Assert(exitLayout is not null);
        // Returns before the screen is gone: it is deactivated only when its fade completes, and
        // the null response means no caller hears of it. A screen already inactive is left alone.
        exitLayout?.SetActiveStateSync(null, false);
    }

    public void EnableLayout(BaseLayout? enableLayout)
    {
        ChannelLogger.Assert(enableLayout is not null);
        enableLayout?.SetActiveStateSync(null, true);
    }
}
