using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;


namespace Wormline.UI;

/// <summary>Shrinks a button while it is pressed. A quick tap still reaches the pressed scale before the release.</summary>
public class ButtonScaleAnimator : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float pressDuration = 0.08f;
    public float releaseDuration = 0.15f;
    public Vector3 pressedScale = new(0.9f, 0.9f, 0.9f);
    public Vector3 initialScale = Vector3.One;
    public TweenerEasingData pressEase = new();
    public TweenerEasingData releaseEase = new();
    public Transform? target;
    [NonSerialized] private Tween? tweenerCore;

    public Transform Target => target ?? Transform;

    public void OnPointerDown(PointerEventData eventData)
    {
        tweenerCore?.Complete();
        tweenerCore = pressEase.DoEase(ScreenTweens.Scale(Target, pressedScale, pressDuration));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        tweenerCore?.Complete();
        tweenerCore = releaseEase.DoEase(ScreenTweens.Scale(Target, initialScale, releaseDuration));
    }
}
