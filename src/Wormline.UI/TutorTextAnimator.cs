using Wormline.Engine;
using System.Numerics;
using Wormline.Framework;
using Wormline.Engine.Tweening;


namespace Wormline.UI;

/// <summary>Pops the tutorial line in, keeps it bouncing until the player starts, and shrinks it away.</summary>
[QualifiedName("Game.MainMenu.TutorTextAnimator")]
public class TutorTextAnimator : BaseMonoController
{
    public TextLabel? _tutorText;
    [NonSerialized] private Sequence? _tutorTextSequence;
    [NonSerialized] private bool hiding;

    public void ShowTutorText()
    {
        hiding = false;
        _tutorTextSequence?.Kill();
        var label = _tutorText!;
        var rect = label.Transform;
        var s = ScreenTweens.Sequence();
        s.OnStart(() => { rect.LocalScale = Vector3.Zero; label.Alpha = 1f; });
        s.Append(ScreenTweens.Scale(rect, Vector3.One, 0.5f));
        s.Join(ScreenTweens.Fade(label, 1f, 0.5f));
        s.OnComplete(TutorJump);
        _tutorTextSequence = s;
    }

    private void TutorJump()
    {
        _tutorTextSequence?.Kill();
        var rect = _tutorText!.Transform;
        var s = ScreenTweens.Sequence();
        s.Append(ScreenTweens.Scale(rect, new Vector3(0.9f, 1.1f, 1f), 0.2f));
        s.Append(ScreenTweens.Scale(rect, new Vector3(1.1f, 0.9f, 1f), 0.2f));
        s.Append(ScreenTweens.Scale(rect, new Vector3(0.9f, 1.1f, 1f), 0.2f));
        s.Append(ScreenTweens.Scale(rect, new Vector3(1.1f, 0.9f, 1f), 0.2f));
        s.Append(ScreenTweens.Scale(rect, Vector3.One, 0.2f));
        s.Append(ScreenTweens.Scale(rect, Vector3.One, 0.8f));
        s.OnComplete(TutorJump);
        _tutorTextSequence = s;
    }

    // The bounce restarts itself for ever; left running, it would keep this screen (and its scene) alive after a reload.
    protected override void OnDestroy()
    {
        _tutorTextSequence?.Kill();
        _tutorTextSequence = null;
    }

    public void HideTutorText()
    {
        // The worm reports progress every held frame with an empty text: a hide under way or done is left to
        // finish rather than rebuilt each frame (it ends in the same place).
        if (hiding) return;
        hiding = true;
        _tutorTextSequence?.Kill();
        var label = _tutorText!;
        var s = ScreenTweens.Sequence();
        s.Append(ScreenTweens.Scale(label.Transform, new Vector3(1.5f, 1.5f, 1.5f), 0.5f));
        s.Join(ScreenTweens.Fade(label, 0f, 0.5f));
        _tutorTextSequence = s;
    }
}
