using System.Numerics;
using Wormline.Engine;
using Wormline.LevelFlow;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>"Watch a winning run" under the fail screen's card: shown once the level has been failed three times in a
/// row and its winning run is made, once a level; it plays that run in the watch, and the fail screen comes back after.</summary>
public sealed class WinningRunButton : Behaviour
{
    public Button? button;
    public BestWatch? watch;

    string? Level => SceneObject.FindFirst<MapModule>()?.LevelName;
    WinningRunOffer? Offer => World?.FindService<WinningRunOffer>();

    protected override void Start() => button?.OnClick.AddListener(Watch);

    protected override void OnEnable() => Show(false);

    protected override void Update()
    {
        if (button is null || button.SceneObject.ActiveSelf) return;
        if (Level is { } level && Offer?.Available(level) == true) Show(true);
    }

    // Leaving the fail screen without watching uses up the offer: it is made once.
    protected override void OnDisable()
    {
        if (watch?.Watching == true) return;
        if (Level is { } level) Offer?.Decline(level);
    }

    void Show(bool on) => button?.SceneObject.SetActive(on);

    public void Watch()
    {
        if (Level is not { } level || Offer?.Take(level) is not { } run || watch is null) return;
        Show(false);
        watch.Open(run, WinningRunOffer.Heading);
    }

    /// <summary>The button under the fail screen's card, hidden until the offer stands.</summary>
    public static WinningRunButton AddTo(LevelFailedLayout screen, BestWatch watch)
    {
        var host = new SceneObject("WinningRunOffer", screen.Transform);
        var offer = host.AddComponent<WinningRunButton>();
        offer.watch = watch;
        offer.button = Button("WinningRunButton", screen.Transform, WinningRunOffer.ButtonText, Center, new Vector2(0f, -345f),
            new Vector2(460f, 84f), Sky, Color.White, 34f, UiIcons.Play);
        offer.button.SceneObject.SetActive(false);
        return offer;
    }
}
