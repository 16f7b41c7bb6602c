using Wormline.Framework;
using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Messages;

namespace Wormline.UI;

/// <summary>The screens' controller: shows and hides registered layouts on the hub's events.</summary>
[QualifiedName("Game.Layout.MenuLayoutController")]
public class MenuLayoutController : BaseLayoutController
{
    public override void ControllerInit()
    {
        base.ControllerInit();
        layoutsDictionary = new Dictionary<string, BaseLayout>();
    }

    public void RegisterLayout(BaseLayout layout, string layoutName)
    {
        layoutsDictionary[layoutName] = layout;
        layout.LayoutInit();
    }

    public BaseLayout? GetLayout(string layoutName) =>
        layoutsDictionary.TryGetValue(layoutName, out var layout) ? layout : null;

    public override void HandleSetLayoutActiveEvent(string layoutName, bool activeState)
    {
        if (!layoutsDictionary.TryGetValue(layoutName, out var layout))
        {
            // An unknown name is a wiring fault; say so and keep the screens as they are.
            ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, $"No layout registered under \"{layoutName}\"");
            return;
        }
        layout.SetActiveStateSync(null, activeState);
        Log.Info("[Layouts transition] Enable layout " + layoutName);
    }

    public override void HandleLayoutEvent(string layoutName)
    {
        if (!layoutsDictionary.TryGetValue(layoutName, out var layout))
        {
            ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, $"No layout registered under \"{layoutName}\"");
            return;
        }
        mPreviousLayout = mActiveLayout;
        SwapLayoutStates(mActiveLayout, layout);
        Log.Info("[Layouts transition] Transition to " + layoutName);
    }

    public override void HandleTransitionToPreviousLayoutEvent() => TransitionToPreviousLayout();

    public override void TransitionToPreviousLayout() => SwapLayoutStates(mActiveLayout, mPreviousLayout);

    public override void SwapLayoutStates(BaseLayout? previousLayout, BaseLayout? newLayout)
    {
        if (newLayout is null) return;
        void ShowNew()
        {
            newLayout.SetActiveStateSync(null, true);
            mPreviousLayout = previousLayout;
            mActiveLayout = newLayout;
        }
        // With no active layout, or one already hidden, there is no fade-out to wait for: show at once,
        // otherwise the new layout would never appear.
        if (previousLayout is null || !previousLayout.GetActiveState()) { ShowNew(); return; }
        previousLayout.SetActiveStateSync(_ => ShowNew(), false);
    }
}
