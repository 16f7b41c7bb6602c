using System.Numerics;
using Wormline.Engine;
using Wormline.Gameplay;
using Wormline.LevelFlow;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>The pause screen's way to race yourself: a star button in the pause card's corner opens a card over it
/// with the level's best, the ghost switch ("GhostsOn"), "Watch best" and the level list. Built into the pause screen by
/// <see cref="AddTo"/>, which touches nothing else of it; the card has its own focus scope, so the keys and a
/// gamepad move through it and Escape or B closes it.</summary>
public sealed class RaceCard : Behaviour
{
    public const string Title = "Race yourself";
    public const string NoBest = "No best yet: win the level to set one";

    public SceneObject? card;
    public TextLabel? bestText;
    public Toggle? ghostToggle;
    public Button? watchButton;
    public Button? backButton;
    public BestWatch? watch;

    protected override void Start()
    {
        ghostToggle?.OnValueChanged.AddListener(on => GhostRacer.GhostsOn = on);
        watchButton?.OnClick.AddListener(() => watch?.Open());
        backButton?.OnClick.AddListener(Close);
    }

    // The pause screen opens with the card shut.
    protected override void OnEnable() => card?.SetActive(false);

    public void Open()
    {
        var best = CurrentBest();
        if (bestText is not null)
            bestText.Text = best is null ? NoBest
                : $"{(best.LevelChanged ? "Old best" : "Best")} {RunClock.Format(best.Centiseconds)}  ·  {RunStarRules.Count(best.Stars)} of 3 stars";
        ghostToggle?.SetIsOnWithoutNotify(GhostRacer.GhostsOn);
        if (watchButton is not null) watchButton.Interactable = best?.Ghost is { Count: > 0 };
        card?.SetActive(true);
    }

    public void Close() => card?.SetActive(false);

    static BestRun? CurrentBest()
    {
        var level = SceneObject.FindFirst<MapModule>()?.LevelName;
        return level is null ? null : World.Current?.FindService<BestRuns>()?.Get(level);
    }

    /// <summary>Adds the star button to the pause card and the card it opens, drawn over the pause screen.</summary>
    public static RaceCard AddTo(SettingsLayout pause, BestWatch watch, LevelList levels)
    {
        var screen = (RectTransform)pause.Transform;
        // A star at the pause card's top-left corner, across the title from its "Options" button.
        var pauseCard = pause.Transform.Find("Card") ?? screen;
        var open = IconButton("RaceButton", pauseCard, TopLeft, new Vector2(50f, -70f), 72f, Gold);
        Icon("Star", open.Transform, UiIcons.Star, Vector2.Zero, 48f, Color.White);

        var overlay = Stretch("RaceCard", screen);
        Panel(Stretch("Dim", overlay), Dim, ImageShape.Rectangle, raycast: true);
        var card = Rect("Card", overlay, Center, new Vector2(0f, 40f), new Vector2(580f, 700f));
        Panel(card, Paper, ImageShape.RoundedRectangle, 48f, raycast: true);
        Label("Title", card, Title, Top, new Vector2(0f, -70f), new Vector2(540f, 90f), 54f, Ink);
        // On the button, which shows and hides with the pause screen: the card is shut each time the screen opens.
        var race = open.SceneObject.AddComponent<RaceCard>();
        race.card = overlay.SceneObject;
        race.watch = watch;
        race.bestText = Label("Best", card, "", Center, new Vector2(0f, 175f), new Vector2(540f, 60f), 32f, InkSoft, bold: false);
        race.bestText.WordWrap = true;

        var row = Rect("GhostRow", card, Center, new Vector2(0f, 70f), new Vector2(480f, 100f));
        Panel(row, new Color(0.93f, 0.9f, 0.86f, 1f), ImageShape.RoundedRectangle, 30f);
        Label("Label", row, "Ghost", Center, new Vector2(-70f, 0f), new Vector2(280f, 80f), 42f, Ink, alignment: TextAnchor.MiddleLeft);
        race.ghostToggle = Switch("GhostToggle", row, new Vector2(160f, 0f));

        race.watchButton = Button("WatchButton", card, "Watch best", Center, new Vector2(0f, -45f), new Vector2(440f, 96f), Sky, Color.White, 44f, UiIcons.Play);
        var levelsButton = Button("LevelsButton", card, "Levels", Center, new Vector2(0f, -150f), new Vector2(440f, 96f), Gold, Ink, 44f, UiIcons.Star);
        levelsButton.OnClick.AddListener(() => { race.Close(); levels.Open(); });
        race.backButton = Button("BackButton", card, "Back", Center, new Vector2(0f, -255f), new Vector2(440f, 96f), Green, Color.White, 44f);
        var scope = overlay.SceneObject.AddComponent<FocusScope>();
        scope.FirstSelected = race.ghostToggle;
        scope.BackButton = race.backButton;
        open.OnClick.AddListener(race.Open);
        overlay.SceneObject.SetActive(false);
        return race;
    }
}
