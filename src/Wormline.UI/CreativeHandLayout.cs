using Wormline.Framework;
using System.Numerics;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Engine.Tweening;


namespace Wormline.UI;

/// <summary>A hand that follows the player's finger, pressing and lifting with it (for recording tutorials).</summary>
[QualifiedName("Game.UI.CreativeHandLayout")]
public class CreativeHandLayout : BaseLayout
{
    protected override bool TakesFocus => false;

    public RectTransform? _fingerRect;
    public RectTransform? _handRect;
    public Image? _handImage;
    [NonSerialized] private Sequence? _handSequence;

    public override void OnTransitionIn()
    {
        base.OnTransitionIn();
        if (_handImage is not null) _handImage.Alpha = 0f;
    }

    protected override void Update()
    {
        if (_handRect is null || _handImage is null) return;
        if (Input.GetMouseButtonDown(0)) Animate(1f, 1f, 20f);
        if (Input.GetMouseButtonUp(0)) Animate(0f, 1.3f, -10f);
        if (_fingerRect is not null) FollowPointer(_fingerRect, Input.MousePosition);
    }

    /// <summary>Under a root canvas world units are screen pixels, so the pointer's screen position is the world position.</summary>
    static void FollowPointer(RectTransform rect, Vector2 screen)
    {
        var p = rect.Position;
        rect.Position = new Vector3(screen.X, screen.Y, p.Z);
    }

    void Animate(float alpha, float scale, float angle)
    {
        _handSequence?.Kill();
        var s = ScreenTweens.Sequence();
        s.Join(ScreenTweens.Fade(_handImage!, alpha, 0.1f));
        s.Join(ScreenTweens.Scale(_handRect!, new Vector3(scale, scale, scale), 0.1f));
        s.Join(ScreenTweens.Rotate(_handRect!, Mathx.Euler(0f, 0f, angle), 0.1f));
        _handSequence = s;
    }
}
