using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Framework.Save;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>The moment a world is finished, over the complete screen of its last level: a ribbon with the world's
/// name pops in, a ring of stars bursts from it and a fanfare plays, then it fades and leaves the screen as it was.
/// It takes no presses, so the player can go on at once. With reduced motion it fades in and out and nothing flies.</summary>
public sealed class WorldCelebration : Behaviour
{
    public const string TitleFormat = "{0} complete!";
    public const string Subtitle = "Every level of the world won";
    /// <summary>Seconds from the start of the moment to the start of its fade, and of the fade.</summary>
    public const float HoldSeconds = 3f, FadeSeconds = 0.5f;
    public const int BurstStars = 24;

    public CanvasGroup? group;
    public RectTransform? ribbon;
    public TextLabel? title;
    public TextLabel? subtitle;
    public Image[] stars = Array.Empty<Image>();

    /// <summary>The world being celebrated, while the moment is up.</summary>
    public string? Showing { get; private set; }
    /// <summary>Raised as the moment starts, with the world's name, for its sound.</summary>
    public event Action<string>? Shown;

    public void Show(string world)
    {
        Showing = world;
        SceneObject.SetActive(true);
        if (title is not null) title.Text = string.Format(TitleFormat, world);
        bool still = PlayerOptions.ReducedMotion;
        if (group is not null)
        {
            ScreenTweens.KillAll(group);
            group.Alpha = 0f;
            ScreenTweens.Fade(group, 1f, 0.2f);
            ScreenTweens.Fade(group, 0f, FadeSeconds).SetDelay(HoldSeconds).OnComplete(Hide);
        }
        if (ribbon is not null)
        {
            ScreenTweens.KillAll(ribbon);
            ribbon.LocalScale = still ? Vector3.One : new Vector3(0.2f, 0.2f, 1f);
            if (!still) ScreenTweens.Scale(ribbon, Vector3.One, 0.5f).SetEase(ScreenTweens.Pop);
        }
        Burst(still);
        Shown?.Invoke(world);
    }

    public void Hide()
    {
        Showing = null;
        if (group is not null) ScreenTweens.KillAll(group);
        SceneObject.SetActive(false);
    }

    /// <summary>Stars thrown out of the ribbon in two rings, spinning and fading; none with reduced motion.</summary>
    void Burst(bool still)
    {
        float scale = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            var t = star.Transform;
            ScreenTweens.KillAll(t);
            ScreenTweens.KillAll(star);
            var home = t.Parent?.Position ?? t.Position;
            t.Position = home;
            star.Alpha = 0f;
            if (still) continue;
            t.LocalScale = Vector3.One * 0.4f;
            star.Alpha = 1f;
            float angle = MathF.PI * 2f * i / stars.Length + 0.2f * (i % 2);
            float reach = (260f + 120f * (i % 2) + 30f * (i % 3)) * scale;
            var to = home + new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach * 0.8f, 0f);
            float delay = 0.1f + 0.02f * i;
            ScreenTweens.Move(t, to, 1.1f).SetEase(Ease.OutCubic).SetDelay(delay);
            ScreenTweens.Scale(t, Vector3.One * (i % 3 == 0 ? 1.2f : 0.9f), 0.5f).SetEase(Ease.OutBack).SetDelay(delay);
            ScreenTweens.LocalRotate(t, new Vector3(0f, 0f, i % 2 == 0 ? 200f : -200f), 1.1f).SetDelay(delay);
            ScreenTweens.Fade(star, 0f, 0.5f).SetDelay(delay + 0.8f);
        }
    }

    /// <summary>The moment's pieces on <paramref name="screen"/> (in its 720 × 1280 reference box, over the badge),
    /// hidden until shown.</summary>
    public static WorldCelebration Build(RectTransform screen)
    {
        var rt = Stretch("WorldCelebration", screen);
        var moment = rt.SceneObject.AddComponent<WorldCelebration>();
        moment.group = rt.SceneObject.AddComponent<CanvasGroup>();
        var ribbon = Rect("Ribbon", rt, Center, new Vector2(0f, 170f), new Vector2(700f, 230f));
        Panel(ribbon, new Color(0.16f, 0.07f, 0.3f, 0.94f), ImageShape.RoundedRectangle, 40f);
        var list = new List<Image>();
        Color[] colors = { Gold, Color.White, Coral, Sky, Green, Orange };
        for (int i = 0; i < BurstStars; i++)
        {
            var star = Icon("CelebrationStar" + i, ribbon, UiIcons.Star, Vector2.Zero, 46f + 14f * (i % 3), colors[i % colors.Length]);
            star.Alpha = 0f;
            list.Add(star);
        }
        moment.stars = list.ToArray();
        moment.title = Label("Title", ribbon, string.Format(TitleFormat, ""), Center, new Vector2(0f, 30f), new Vector2(660f, 100f), 64f, Gold);
        moment.title.OutlineWidth = 4f;
        moment.title.OutlineColor = OutlineInk;
        moment.subtitle = Label("Subtitle", ribbon, Subtitle, Center, new Vector2(0f, -60f), new Vector2(660f, 50f), 34f, Color.White);
        moment.ribbon = ribbon;
        rt.SceneObject.SetActive(false);
        return moment;
    }
}
