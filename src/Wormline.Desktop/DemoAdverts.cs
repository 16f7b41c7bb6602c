using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Desktop;

/// <summary>Stand-in adverts for <c>--ads demo</c>: a full-screen card that says what was asked for and closes by
/// itself on real (unscaled) time, then tells the kit it closed. A desktop player never sees one without the flag.</summary>
public static class DemoAdverts
{
    public const float InterstitialSeconds = 2f;
    public const float RewardedSeconds = 3f;

    /// <summary>Hooks the presenter into the world's local kit; false when the game has no local kit.</summary>
    public static bool Install(World world)
    {
        if (world.FindService<IPublisherKit>() is not LocalPublisherKit kit) return false;
        kit.DemoPresenter = (request, closed) =>
        {
            var o = new SceneObject("DemoAdvert");
            SceneObject.DontDestroyOnLoad(o);
            var view = o.AddComponent<DemoAdvertView>();
            view.Request = request;
            view.Seconds = request.Kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
            view.Closed = closed;
        };
        return true;
    }
}

/// <summary>The card of one stand-in advert.</summary>
public sealed class DemoAdvertView : Behaviour
{
    static readonly Color Backdrop = new(0.08f, 0.06f, 0.16f, 0.92f);
    readonly GuiStyle title = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };
    readonly GuiStyle detail = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 1f, 1f, 0.75f) };

    public AdRequest Request { get; set; }
    public float Seconds { get; set; } = DemoAdverts.InterstitialSeconds;
    public Action<bool>? Closed { get; set; }
    public float Elapsed { get; private set; }
    bool done;

    protected override void Update()
    {
        if (done) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (Elapsed < Seconds) return;
        done = true;
        SceneObject.Destroy();
        var closed = Closed;
        Closed = null;
        closed?.Invoke(true);
    }

    protected override void OnGui()
    {
        if (done) return;
        float w = Screen.Width, h = Screen.Height;
        Gui.Box(new Rect(0, 0, w, h), Backdrop);
        title.FontSize = (int)(h * 0.06f);
        detail.FontSize = (int)MathF.Min(h * 0.025f, w * 0.045f);
        Gui.Label(new Rect(0, h * 0.35f, w, h * 0.1f), "Advert", title);
        string kind = Request.Kind == AdKind.Rewarded ? "rewarded" : "interstitial";
        // The place names are long: they get a line of their own.
        Gui.Label(new Rect(0, h * 0.46f, w, h * 0.08f), $"demo stand-in · {kind}\n{Request.Place}", detail);
        int left = Math.Max(1, (int)MathF.Ceiling(Seconds - Elapsed));
        Gui.Label(new Rect(0, h * 0.57f, w, h * 0.05f), $"closes in {left}", detail);
    }
}
