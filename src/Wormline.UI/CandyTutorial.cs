using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.LevelFlow;

namespace Wormline.UI;

/// <summary>In the first level that needs candy, shows why: a dotted reach line runs from the head to where a full
/// stretch ends, short of the finish, and a player who holds on at full length is told "Too short! Eat candy to
/// grow". Both go once the worm has eaten (or the finish is within its reach after all).</summary>
public sealed class CandyTutorial : Behaviour
{
    public const string Text = "Too short! Eat candy to grow";
    /// <summary>How far past its maximum length a stretch held on carries the head: there it stops, and tears.</summary>
    public const float StretchPast = 5f;
    public const int Dots = 9;
    /// <summary>Seconds the line stays up once shown, so that it is read rather than flashed.</summary>
    public const float ShowFor = 2.5f;

    public TextLabel? _label;
    public readonly List<Image> _dots = new();
    public readonly List<RectTransform> _dotRects = new();

    [NonSerialized] bool resolved, teaching;
    [NonSerialized] int lookups;
    [NonSerialized] float textLeft, alpha;

    /// <summary>Whether the reach line is drawn this frame.</summary>
    public bool LineShown { get; private set; }
    public bool TextShown => textLeft > 0f;
    /// <summary>Where a full stretch ends this frame, in world space.</summary>
    public Vector3 ReachEnd { get; private set; }

    public static CandyTutorial Build(Transform hints, TextLabel label)
    {
        var lesson = hints.SceneObject.AddComponent<CandyTutorial>();
        lesson._label = label;
        label.Alpha = 0f;
        for (int i = 0; i < Dots; i++)
        {
            var dot = UiKit.Rect("ReachDot" + i, hints, Vector2.Zero, Vector2.Zero, new Vector2(16f, 16f));
            var image = UiKit.Panel(dot, new Color(1f, 1f, 1f, 0f), ImageShape.Ellipse);
            image.RaycastTarget = false;
            lesson._dots.Add(image);
            lesson._dotRects.Add(dot);
        }
        return lesson;
    }

    protected override void Update()
    {
        if (!resolved)
        {
            // The level is built after the HUD; a few frames are enough to find out whether it teaches.
            if (SceneObject.FindFirst<LevelTutorial>() is { Kind: LevelTutorial.Candy }) { resolved = true; teaching = true; }
            else if (++lookups > 10) resolved = true;
            return;
        }
        var worm = SnakeRunnerController.Instance;
        bool show = false;
        if (teaching && worm is { isTeared: false } && FinishLevel.Instance is { } finish && worm.MaxHeight <= worm._defaultMaxHeight)
        {
            var head = worm.HeadPosition;
            ReachEnd = new Vector3(head.X, head.Y, worm.TailPosition.Z + worm.MaxHeight + StretchPast);
            bool short_ = ReachEnd.Z < finish.Transform.Position.Z - 0.5f;
            show = short_ && (worm.IsPressed || worm.TearTimer > 0f || alpha > 0f);
            if (short_ && worm.IsPressed && worm.TearTimer > 0f) textLeft = ShowFor;
        }
        if (!show) textLeft = 0f;
        textLeft = MathF.Max(0f, textLeft - Time.UnscaledDeltaTime);
        alpha = show ? MathF.Min(1f, alpha + 4f * Time.UnscaledDeltaTime) : MathF.Max(0f, alpha - 4f * Time.UnscaledDeltaTime);
        LineShown = show;
        PlaceDots(worm);
        if (_label is not null)
        {
            if (textLeft > 0f && _label.Text != Text) _label.Text = Text;
            _label.Alpha = textLeft > 0f ? MathF.Min(1f, textLeft * 4f) : 0f;
        }
    }

    void PlaceDots(SnakeRunnerController? worm)
    {
        var camera = Camera.Main;
        for (int i = 0; i < _dots.Count; i++)
        {
            var dot = _dots[i];
            if (worm is null || camera is null || alpha <= 0f) { dot.Alpha = 0f; continue; }
            var head = worm.HeadPosition;
            // The dots run from just ahead of the head to the reach's end, where the last one is the largest.
            float t = (i + 1f) / _dots.Count;
            var at3 = DetMath.Lerp(head, ReachEnd, t);
            if (!camera.WorldToScreenPoint(at3, Screen.Width, Screen.Height, out var at)) { dot.Alpha = 0f; continue; }
            _dotRects[i].Position = new Vector3(at.X, at.Y, 0f);
            float size = i == _dots.Count - 1 ? 30f : 14f;
            _dotRects[i].SizeDelta = new Vector2(size, size);
            dot.Alpha = alpha * (i == _dots.Count - 1 ? 1f : 0.85f);
        }
    }
}
