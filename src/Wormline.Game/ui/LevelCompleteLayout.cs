/*
 * Plays the celebration each time the screen is shown. OnTransitionIn starts the base fade, then
 * PlayCompleteAnimations sets the title, starts its tweens and runs one routine for each side's
 * labels, the two running alongside each other. The button only sends a message, so this class
 * neither loads the next level nor hides itself.
 */
using System.Collections;
using System.Numerics;
using Core;
using Core.Messaging;
using Game.Data;
using Game.Layout;
using Game.Messages;
using Game.UI;
using Wormline.Engine;
using Wormline.Engine.Services;
using Game.Gameplay;
using Wormline.Engine.Tweening;


namespace Game.MainMenu;

/// <summary>The level-complete screen: the title drifts up and bounces out, praise labels fly from both sides,
/// and the button goes on to the next level.</summary>
public class LevelCompleteLayout : BaseLayout
{
    public const string TitleFormat = "Level {0} Complete!";

    public Button? _nextLevelButton;
    public TextLabel? _completeLevelText;
    public TextLabel[] _completeLeftText = Array.Empty<TextLabel>();
    public TextLabel[] _completeRightText = Array.Empty<TextLabel>();

    public override void LayoutInit()
    {
        base.LayoutInit();
        _nextLevelButton?.OnClick.AddListener(OnClickPlayNextLevel);
    }

    public override void ControllerDestroy()
    {
        _nextLevelButton?.OnClick.RemoveAllListeners();
        base.ControllerDestroy();
    }

    public override void OnTransitionIn()
    {
        base.OnTransitionIn();
        PlayCompleteAnimations();
    }

    public void OnClickPlayNextLevel() => Messenger.Send<LoadNextLevelMessage>();

    public void PlayCompleteAnimations()
    {
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        if (_completeLevelText is not null)
        {
            var title = _completeLevelText;
            // One is added for display, so a CurrentLevel of 4 gives "Level 5 Complete!"; missing
            // data counts as 0.
            title.Text = string.Format(TitleFormat, (data?.CurrentLevel ?? 0) + 1);
            // Joined tweens start together: the title is faded out after 2 s, halfway through its
            // 4 s climb.
            var s = ScreenTweens.Sequence();
            s.Join(ScreenTweens.MoveY(title.Transform, title.Transform.Position.Y + 300f, 4f));
            s.Join(ScreenTweens.Scale(title.Transform, new Vector3(1.01f, 1.01f, 1.01f), 2f));
            s.Join(ScreenTweens.Fade(title, 0f, 2f).SetEase(Ease.InBounce));
        }
        StartRoutine(ComplementRoutine(_completeLeftText));
        StartRoutine(ComplementRoutine(_completeRightText));
        VibrationManager.Haptic(HapticType.Success);
    }

    /// <summary>Throws the labels of one side outwards one after another, each visible for 0.8 s.</summary>
    IEnumerator ComplementRoutine(TextLabel[] labels)
    {
        foreach (var label in labels) if (label is not null) label.Alpha = 0f;
        // With three labels, the flights begin at about 1.0, 1.2 and 1.4 s, so each overlaps the
        // next.
        yield return new WaitSeconds(1f);
        foreach (var label in labels)
        {
            if (label is null) continue;
            var p = label.Transform.Position;
            var q = label.Transform.Rotation;
            var l = label;
            ScreenTweens.Fade(l, 1f, 0.4f).OnComplete(() => ScreenTweens.Fade(l, 0f, 0.4f));
            // The random part is half as long as Up, so the sum cannot be zero and the flight
            // leans at most 30 degrees from Up.
            var d = Vector3.Normalize(l.Transform.Up + 0.5f * RandomUnitVector());
            float r = Rng.Range(200, 300);
            // The zero-length move pins the label to its start before the flight begins.
            ScreenTweens.Move(l.Transform, p, 0f).OnComplete(() => ScreenTweens.Move(l.Transform, p + r * d, 0.8f));
            float a = Rng.Range(-30f, 30f);
            ScreenTweens.Rotate(l.Transform, q, 0f).OnComplete(() => ScreenTweens.LocalRotate(l.Transform, new Vector3(0, 0, a), 0.8f));
            yield return new WaitSeconds(0.2f);
        }
    }

    static Vector3 RandomUnitVector()
    {
        // Uniform on the sphere; the degenerate draw near the centre is retried.
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            float len = v.Length();
            // Points outside the unit ball are rejected, since the cube's corners would otherwise
            // favour diagonal directions.
            if (len > 1e-3f && len <= 1f) return v / len;
        }
        // Used only after 16 rejected draws, roughly 7 times in a million calls.
        return Vector3.UnitX;
    }
}
