/*
 * Asks about twice a second whether the rewarded advert chosen through SetRewardedListener is
 * available and mirrors the answer into the animators' "isLoad" flag. A click only runs the
 * owner's listener; showing the advert is a separate call to ShowRewarded. Both the click hook and
 * the polling routine start in OnEnable and end in OnDisable.
 */
using System.Collections;
using Wormline.Engine;
using Wormline.Framework.Platform;
using Wormline.Engine.Services;


namespace Wormline.UI;

/// <summary>A button offering a rewarded advert: keeps its animators told whether one is ready ("isLoad") and forwards
/// clicks to the listener its owner sets.</summary>
public class RewardedVideoButton : Behaviour
{
    private static readonly int animatorHashIsLoad = Animator.StringToHash("isLoad");

    public Button? button;
    public Animator?[] animators = Array.Empty<Animator?>();
    [NonSerialized] private Action? onClickListener;
    [NonSerialized] private string rewardedAdId = "";

    protected override void OnEnable()
    {
        button?.OnClick.AddListener(OnClick);
        StartRoutine(PollAvailability());
    }

    protected override void OnDisable()
    {
        button?.OnClick.RemoveAllListeners();
        StopAllRoutines();
    }

    void OnClick() => onClickListener?.Invoke();

    public void SetRewardedListener(string rewardedId, Action listener)
    {
        rewardedAdId = rewardedId ?? "";
        onClickListener = listener;
    }

    public void ShowRewarded(Action<bool> onComplete)
    {
        var kit = GamePlatform.Kit;
        if (string.IsNullOrEmpty(rewardedAdId)) return;
        // Asked again here because the polled answer can be half a second old. With no advert
        // ready, or an empty id, onComplete is not invoked from here.
        if (kit.IsRewardedAvailable(rewardedAdId)) kit.ShowRewarded(rewardedAdId, onComplete);
    }

    IEnumerator PollAvailability()
    {
        while (true)
        {
            var wait = new WaitSeconds(0.5f);
            bool ready = !string.IsNullOrEmpty(rewardedAdId) && GamePlatform.Kit.IsRewardedAvailable(rewardedAdId);
            foreach (var animator in animators)
            {
                if (animator is null) continue;
                // Written only on a change, so a steady state costs a read per animator and no
                // write.
                if (animator.GetBool(animatorHashIsLoad) != ready) animator.SetBool(animatorHashIsLoad, ready);
            }
            yield return wait;
        }
    }
}
