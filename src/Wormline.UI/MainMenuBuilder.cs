/*
 * Creates the menu's object tree in code and hands its parts to the layout components that run it.
 * Build is the entry point: it makes the canvas root, calls one private builder per screen, then
 * lets helpers add pieces that span screens, such as the level list and the keys. Each builder
 * stretches a root over the canvas, adds its layout component, lays out children and stores those
 * the layout needs in its fields. Order matters throughout, because later siblings draw over
 * earlier ones and several steps read fields or look up children that earlier steps made.
 */
using System.Numerics;
using Wormline.Messages;
using Wormline.Engine;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>Builds the "MainMenu" canvas with the six screens and wires them into a <see cref="MainMenuModule"/>.
/// Sizes are in units of the 720 × 1280 reference, so the screens read the same at 540 × 960 and larger.</summary>
public static class MainMenuBuilder
{
    /// <summary>
    /// BuildComplete reads indices 0 to 2 for the left column and 3 to 5 for the right, so the
    /// array must keep at least six entries or the build throws.
    /// </summary>
    public static readonly string[] PraiseWords = { "Sweet!", "Yummy!", "Wiggly!", "Awesome!", "Stretchy!", "Tasty!" };

    /// <summary>
    /// Fills the module's screen fields as it goes and returns the canvas root. The debug screen is
    /// built whatever debugMenu says; the flag only decides whether its object is active, so
    /// module.debugMenu is set in both cases.
    /// </summary>
    public static SceneObject Build(MainMenuModule module, bool debugMenu)
    {
        var root = SceneObject.Create<RectTransform>(Layouts.MAIN_MENU_CONTAINER);
        root.AddComponent<Canvas>();
        PlayerTextSize.Follow(root);
        var t = root.Transform;

        module.mainMenu = BuildHud(t);
        module.levelComplete = BuildComplete(t);
        module.levelFailed = BuildFailed(t);
        module.settings = BuildSettings(t);
        // The pause screen shares the HUD's own hint group instead of owning one, so BuildHud has
        // to run before this line.
        module.settings._playHints = module.mainMenu._playHints;
        VolumeSliders.Build(module.settings);
        module.options = OptionsBuilder.Build(t, module.settings);
        // The two screens refer to each other: the options are built from the settings, so the
        // link back can only be set once both exist.
        module.settings.Options = module.options;
        module.creativeHand = BuildHand(t);
        module.debugMenu = BuildDebug(t);
        module.debugMenu.SceneObject.SetActive(debugMenu);
        // Watching a best hides the screens, so it has a canvas of its own beside them.
        var watch = BestWatch.Build(null);
        // Comes after the screens so that its card draws over them. The LevelList component lands
        // on the canvas root, and only its overlay child is switched on and off.
        var levels = LevelList.Build(t);
        RaceCard.AddTo(module.settings, watch, levels);
        RunSummary.AddButtons(module.levelComplete, watch, levels);
        // Has to follow the calls that add pieces to the complete screen: it finds them by name
        // and passes over any it cannot find, so a piece added later would keep its portrait place
        // in a wide window, with no error.
        CompleteInLandscape(module.levelComplete);
        WinningRunButton.AddTo(module.levelFailed, watch);
        MyLevelsCard.AddTo(module.debugMenu, t);
        // Added last, since it takes references to screens that the lines above create.
        var keys = root.AddComponent<MenuKeys>();
        keys.hud = module.mainMenu;
        keys.settings = module.settings;
        keys.options = module.options;
        keys.levelComplete = module.levelComplete;
        keys.levelFailed = module.levelFailed;
        return root;
    }

    static MainMenuLayout BuildHud(Transform parent)
    {
        var rt = Stretch(Layouts.MAIN_MENU_LAYOUT, parent);
        var hud = rt.SceneObject.AddComponent<MainMenuLayout>();
        hud.addSafeArea = true;

        var frame = Stretch("HudFrame", rt);
        var levelPill = Rect("LevelPill", frame, Top, new Vector2(0f, -72f), new Vector2(250f, 74f));
        Panel(levelPill, Plate, ImageShape.Pill);
        // The two lines' boxes meet but do not overlap: a larger text size grows each only as far as its own box.
        hud._levelText = Label("LevelText", levelPill, "Level 1", Center, new Vector2(0f, 10f), new Vector2(250f, 46f), 44f, Color.White);
        // This box spans -33 to -13 around the pill's middle and the level line's spans -13 to 33,
        // so they meet at -13 and both stay inside the pill's 74 units.
        hud._worldText = Label("WorldText", levelPill, "", Center, new Vector2(0f, -23f), new Vector2(250f, 20f), 20f, new Color(0.92f, 0.9f, 1f, 1f));
        HudBest.Build(levelPill, rt.SceneObject);

        var bar = Rect("ProgressBar", frame, Top, new Vector2(0f, -148f), new Vector2(440f, 36f));
        Panel(bar, Plate, ImageShape.Pill);
        var inner = Rect("Track", bar, Center, Vector2.Zero, Vector2.Zero);
        // Anchored to all four sides with a size 10 smaller, the track sits 5 units inside the bar
        // on each side: 440 by 36 becomes 430 by 26.
        inner.AnchorMin = Vector2.Zero; inner.AnchorMax = Vector2.One; inner.SizeDelta = new Vector2(-10f, -10f);
        var fill = Rect("Fill", inner, Center, Vector2.Zero, Vector2.Zero);
        fill.Pivot = Vector2.Zero;
        fill.AnchorMin = Vector2.Zero;
        // The fill is as wide as the share of the track its anchors span: 0.0001 of 430 is about
        // 0.04 units, so the bar starts all but empty. With no offset or size of its own, it
        // widens to the right from the left edge as AnchorMax.X grows, and 1 fills the track.
        fill.AnchorMax = new Vector2(0.0001f, 1f);
        fill.AnchoredPosition = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        // A radius of 13 is half the track's height of 26, which gives the fill round ends.
        hud._progressBarFillImage = Panel(fill, Gold, ImageShape.RoundedRectangle, 13f);
        // The percentage on a plate of its own: laid straight over the scene it sat on the finish banner's checks.
        var progressPlate = Rect("ProgressPlate", frame, Top, new Vector2(0f, -196f), new Vector2(124f, 48f));
        Panel(progressPlate, Plate, ImageShape.Pill);
        hud._progressText = Label("ProgressText", progressPlate, "0%", Center, Vector2.Zero, new Vector2(124f, 44f), 34f, Color.White);

        var settings = IconButton("SettingsButton", frame, TopRight, new Vector2(-72f, -72f), 96f, Paper);
        hud._settingsButton = settings;
        hud._settingsIcon = Icon("SettingsIcon", settings.Transform, UiIcons.Gear, Vector2.Zero, 58f, Ink);
        var pause = Icon("PauseIcon", settings.Transform, UiIcons.Pause, Vector2.Zero, 50f, Ink);
        // Gear and pause icons lie on top of each other on the one button. The pause icon starts
        // transparent so that only the gear shows at first, and the HUD holds both.
        pause.Alpha = 0f;
        hud._settingsPauseIcon = pause;

        var layout = rt.SceneObject.AddComponent<HudLayout>();
        layout.frame = frame;
        layout.levelPill = levelPill;
        layout.progressBar = bar;
        // The plate goes in here, not the label: the label is its child, so moving the plate takes
        // the percentage along.
        layout.progressText = progressPlate;
        layout.settingsButton = (RectTransform)settings.Transform;

        // What teaches the play, in one group that the pause screen hides: drawn under its dim, the lines wider than
        // its card showed on both sides of it.
        var hints = Stretch("PlayHints", frame);
        hud._playHints = hints.SceneObject.AddComponent<CanvasGroup>();
        // The hint lines are spread by their anchors' share of the height: lesson text at 0.1,
        // hand at 0.2, this prompt at 0.3, the too-short line at 0.47 and "Let go!" at 0.62. At
        // 1280 high this box covers about 329 to 439 and the too-short line starts near 562, so
        // keep the order and the gaps when changing one.
        var tutor = Label("TutorText", hints, "Hold to Stretch", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(660f, 110f), 68f, Color.White);
        Outline(tutor, 5f);
        hud._tutorText = tutor;
        var animator = rt.SceneObject.AddComponent<TutorTextAnimator>();
        animator._tutorText = tutor;
        hud._tutorTextAnimator = animator;

        var letGo = Label("LetGoHint", hints, StretchHint.Text, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(520f, 110f), 84f, Alarm);
        // Set by hand because the Outline helper uses the dark ink, while this alarm-coloured text
        // gets a white edge.
        letGo.OutlineWidth = 6f;
        letGo.OutlineColor = Color.White;
        letGo.RaycastTarget = false;
        rt.SceneObject.AddComponent<StretchHint>()._label = letGo;

        var lesson = rt.SceneObject.AddComponent<DragTutorial>();
        var hand = Rect("TutorialHand", hints, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(150f, 150f));
        // The hand is placed by this point of its picture, 35% across and 95% up (52.5 and 142.5
        // of 150), not by its middle. BuildHand uses the same pivot for the same sprite, so a new
        // picture means changing both.
        hand.Pivot = new Vector2(0.35f, 0.95f);
        var handImage = hand.SceneObject.AddComponent<Image>();
        handImage.Sprite = UiIcons.Hand;
        // Alpha 0: the hand, like the lesson text below, starts invisible and stays so until
        // something raises its alpha.
        handImage.Color = new Color(1f, 0.94f, 0.86f, 0f);
        handImage.RaycastTarget = false;
        lesson._hand = hand;
        lesson._handImage = handImage;
        var lessonText = Outline(Label("TutorialText", hints, DragTutorial.Text, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(560f, 80f), 50f, Color.White), 4f);
        lessonText.RaycastTarget = false;
        lessonText.Alpha = 0f;
        lesson._label = lessonText;

        // Between the prompt and "Let go!", which it comes with when the worm is held at full length.
        var tooShort = Outline(Label("TooShortText", hints, CandyTutorial.Text, new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(660f, 80f), 50f, Color.White), 4f);
        tooShort.RaycastTarget = false;
        CandyTutorial.Build(hints, tooShort);
        rt.SceneObject.AddComponent<ClearOfWorm>().lines = new[] { tutor, lessonText };
        return hud;
    }

    static LevelCompleteLayout BuildComplete(Transform parent)
    {
        var rt = Stretch(Layouts.LEVEL_COMPLETE_LAYOUT, parent);
        // The result, pause and hand screens start inactive, so they must be activated before they
        // show. The HUD is left active.
        rt.SceneObject.SetActive(false);
        var screen = rt.SceneObject.AddComponent<LevelCompleteLayout>();
        // Built first so that everything else on the screen draws over it. As a raycast target it
        // takes the presses that miss the buttons, keeping them from what lies behind.
        Panel(Stretch("Dim", rt), new Color(0.05f, 0.1f, 0.2f, 0.45f), ImageShape.Rectangle, raycast: true);

        // Laid out in the 720 x 1280 reference box, which every screen shape shows whole: title, badge, subtitle,
        // then two columns of praise above the button, each piece in its own band so that none covers another.
        var badge = Rect("Badge", rt, Center, new Vector2(0f, 170f), new Vector2(250f, 250f));
        Panel(badge, Gold, ImageShape.Ellipse);
        var ring = Rect("Ring", badge, Center, Vector2.Zero, new Vector2(210f, 210f));
        Panel(ring, new Color(1f, 0.9f, 0.45f, 1f), ImageShape.Ellipse);
        Icon("Star", badge, UiIcons.Star, new Vector2(0f, 4f), 160f, Color.White);
        var burst = new List<Image>();
        // The layout's own constant sets the count, so the array always matches it. All the stars
        // start transparent at the badge's centre, white for even indices and pale yellow for odd
        // ones.
        for (int i = 0; i < LevelCompleteLayout.BurstStars; i++)
        {
            var star = Icon("BurstStar" + i, badge, UiIcons.Star, Vector2.Zero, 54f, i % 2 == 0 ? Color.White : new Color(1f, 0.95f, 0.6f, 1f));
            star.Alpha = 0f;
            burst.Add(star);
        }
        screen._burstStars = burst.ToArray();

        screen._subtitleText = Outline(Label("Subtitle", rt, LevelCompleteLayout.DefaultSubtitle, Center, new Vector2(0f, -30f), new Vector2(640f, 80f), 50f, Color.White), 4f);
        screen._completeLevelText = Outline(Label("Title", rt, "Level 1 Complete!", Center, new Vector2(0f, 400f), new Vector2(640f, 100f), 60f, Color.White), 5f);
        screen._worldText = Outline(Label("WorldText", rt, "", Center, new Vector2(0f, 324f), new Vector2(600f, 44f), 34f, Color.White), 3f);

        var left = new List<TextLabel>();
        var right = new List<TextLabel>();
        Color[] colors = { Gold, Green, Sky, Coral, Orange, Color.White };
        for (int i = 0; i < 3; i++)
        {
            // Rows sit at -130, -205 and -280; with boxes 64 high that leaves 11 units between
            // them. For i = 1 the left column gets "Yummy!" in green and the right one "Stretchy!"
            // in orange, as the right side reads three entries further on in both arrays.
            float y = -130f - 75f * i;
            left.Add(Outline(Label("PraiseLeft" + i, rt, PraiseWords[i], Center, new Vector2(-170f, y), new Vector2(280f, 64f), 48f, colors[i]), 4f));
            right.Add(Outline(Label("PraiseRight" + i, rt, PraiseWords[i + 3], Center, new Vector2(170f, y), new Vector2(280f, 64f), 48f, colors[i + 3]), 4f));
        }
        screen._completeLeftText = left.ToArray();
        screen._completeRightText = right.ToArray();

        // Counted from the bottom edge, the button covers 186 to 314. The last praise row ends at
        // 328 in the 1280-high box, 14 units above it, and the key hint's box ends at 170, 16
        // below.
        screen._nextLevelButton = Button("NextButton", rt, "Next", Bottom, new Vector2(0f, 250f), new Vector2(420f, 128f),
            ButtonGreen, Color.White, 60f, UiIcons.Arrow);
        AddKeyHint(rt, Bottom, new Vector2(0f, 146f), Color.White, outline: true);
        RunSummary.Build(rt);
        screen._worldCelebration = WorldCelebration.Build(rt);
        return screen;
    }

    /// <summary>The complete screen side by side in a wide window: what was done on the left (title, place, badge,
    /// subtitle), how it went and where to go on the right (stars and times, praise, Next and its key, Levels and
    /// Watch best), scaled up to fill the window. Portrait keeps its column.</summary>
    static void CompleteInLandscape(LevelCompleteLayout screen)
    {
        var rt = (RectTransform)screen.Transform;
        screen.SceneObject.AddComponent<ScreenFit>().Box = new Vector2(720f, 1280f);
        var shape = screen.SceneObject.AddComponent<ShapeLayout>();
        shape.LandscapeBox = new Vector2(1500f, 820f);
        void Put(string name, float x, float y)
        {
            // A name may be a path into children, such as "WorldCelebration/Ribbon". Positions
            // count from the centre of the 1500 by 820 box, so x runs from -750 to 750 and y from
            // -410 to 410. Renaming a piece where it is built silently drops its placement here.
            if (rt.Find(name) is RectTransform piece) shape.Landscape.Add(new ShapeLayout.Placement(piece, Center, new Vector2(x, y)));
        }
        Put("Title", -370f, 345f);
        Put("WorldText", -370f, 255f);
        Put("Badge", -370f, 40f);
        // Same spot as the badge, so the ribbon stays with it when the columns split.
        Put("WorldCelebration/Ribbon", -370f, 40f);
        Put("Subtitle", -370f, -175f);
        Put("RunSummary", 370f, 290f);
        for (int i = 0; i < 3; i++)
        {
            // The praise columns lie 170 to either side of 370, the right half's axis, at 140, 70
            // and 0. The step is 70 instead of portrait's 75, still more than the 64-high boxes.
            Put("PraiseLeft" + i, 200f, 140f - 70f * i);
            Put("PraiseRight" + i, 540f, 140f - 70f * i);
        }
        Put("NextButton", 370f, -150f);
        Put("KeyHint", 370f, -250f);
        Put("LevelsButton", 250f, -345f);
        Put("WatchBestButton", 470f, -345f);
    }

    static LevelFailedLayout BuildFailed(Transform parent)
    {
        var rt = Stretch(Layouts.LEVEL_FAILED_LAYOUT, parent);
        rt.SceneObject.SetActive(false);
        var screen = rt.SceneObject.AddComponent<LevelFailedLayout>();
        // The box is close to the card, which reaches from -300 to 360 within a half height of
        // 390, so a short window still shows all of it.
        rt.SceneObject.AddComponent<ScreenFit>().Box = new Vector2(720f, 780f);
        Panel(Stretch("Dim", rt), new Color(0.16f, 0.04f, 0.08f, 0.55f), ImageShape.Rectangle, raycast: true);

        // One card holds it all: the title, where the level sits, what happened, what to try, and the button with
        // its key under it, so nothing floats over the scene.
        var card = Rect("Card", rt, Center, new Vector2(0f, 30f), new Vector2(580f, 660f));
        Panel(card, Paper, ImageShape.RoundedRectangle, 44f);
        var title = Label("Title", card, "Torn Apart!", Center, new Vector2(0f, 242f), new Vector2(540f, 100f), 76f, Alarm);
        // The layout scales this label up from zero on each showing, so it needs a transform of
        // its own, apart from the card.
        screen._completeLevelText = title;
        screen._worldText = Label("WorldText", card, "", Center, new Vector2(0f, 164f), new Vector2(520f, 44f), 32f, InkSoft);
        // Subtitle and hint start with the default pair; OnTransitionIn replaces both with the
        // texts for what tore the worm, and fills the empty world line above.
        screen._subtitleText = Label("Subtitle", card, LevelFailedLayout.DefaultSubtitle, Center, new Vector2(0f, 90f), new Vector2(520f, 60f), 34f, Ink, bold: false);
        screen._hintText = Label("Hint", card, LevelFailedLayout.DefaultHint, Center, new Vector2(0f, 10f), new Vector2(520f, 60f), 34f, Ink);

        // Despite the field's name, this button replays: the layout's click handler sends a
        // ReplayLevelMessage.
        screen._nextLevelButton = Button("RetryButton", card, "Try Again", Center, new Vector2(0f, -135f), new Vector2(460f, 128f),
            ButtonOrange, Color.White, 56f, UiIcons.Retry);
        AddKeyHint(card, Center, new Vector2(0f, -262f), Ink);
        return screen;
    }

    /// <summary>Under a result screen's main button: the key that presses it.</summary>
    static void AddKeyHint(Transform parent, Vector2 anchor, Vector2 position, Color color, bool outline = false)
    {
        // Starts empty; the KeyHint component is given the label to write to. The object's name
        // matters, since CompleteInLandscape looks up "KeyHint" on the complete screen.
        var label = Label("KeyHint", parent, "", anchor, position, new Vector2(420f, 48f), 34f, color);
        if (outline) Outline(label, 3f);
        label.SceneObject.AddComponent<KeyHint>()._label = label;
    }

    static SettingsLayout BuildSettings(Transform parent)
    {
        var rt = Stretch(Layouts.SETTINGS_LAYOUT, parent);
        rt.SceneObject.SetActive(false);
        var screen = rt.SceneObject.AddComponent<SettingsLayout>();
        rt.SceneObject.AddComponent<ScreenFit>().Box = new Vector2(720f, 1020f);
        Panel(Stretch("Dim", rt), Dim, ImageShape.Rectangle, raycast: true);

        var card = Rect("Card", rt, Center, new Vector2(0f, 40f), new Vector2(580f, 700f));
        Panel(card, Paper, ImageShape.RoundedRectangle, 48f);
        var header = Rect("Header", card, Top, new Vector2(0f, -70f), new Vector2(580f, 140f));
        // Left of centre: the "Options" button sits at the header's right.
        Label("Title", header, "Paused", Center, new Vector2(-80f, 0f), new Vector2(330f, 100f), 64f, Ink);

        // Rows are 100 high and 120 apart, so this one covers 100 to 200 and the next -20 to 80,
        // between the header's lower edge at 210 and the Resume button's top at -67.
        Row(card, "Sound", UiIcons.Speaker, 150f, out var sound);
        Row(card, "Vibration", UiIcons.Vibrate, 30f, out var vibro);
        screen.SoundsToggle = sound;
        screen.VibroToggle = vibro;

        screen.ResumeButton = Button("ResumeButton", card, "Resume", Center, new Vector2(0f, -125f), new Vector2(440f, 116f),
            ButtonGreen, Color.White, 52f, UiIcons.Play);
        screen.HomeButton = Button("HomeButton", card, "Home", Center, new Vector2(0f, -260f), new Vector2(440f, 100f),
            ButtonSky, Color.White, 46f, UiIcons.Home);
        return screen;
    }

    /// <summary>
    /// The caption is both the shown text and the stem of the object names: "Sound" gives
    /// "SoundRow" and "SoundToggle". Changing the wording therefore renames the objects too.
    /// </summary>
    static void Row(Transform card, string caption, Sprite icon, float y, out Toggle toggle)
    {
        var row = Rect(caption + "Row", card, Center, new Vector2(0f, y), new Vector2(480f, 100f));
        Panel(row, new Color(0.93f, 0.9f, 0.86f, 1f), ImageShape.RoundedRectangle, 30f);
        Icon("Icon", row, icon, new Vector2(-190f, 0f), 52f, InkSoft);
        Label("Label", row, caption, Center, new Vector2(-40f, 0f), new Vector2(220f, 80f), 42f, Ink, alignment: TextAnchor.MiddleLeft);
        toggle = Switch(caption + "Toggle", row, new Vector2(160f, 0f));
    }

    static CreativeHandLayout BuildHand(Transform parent)
    {
        var rt = Stretch(Layouts.CREATIVE_HAND_LAYOUT, parent);
        rt.SceneObject.SetActive(false);
        var screen = rt.SceneObject.AddComponent<CreativeHandLayout>();
        // Anchored to the bottom left corner, so its position counts from there. The hand is a
        // child and follows the finger at a fixed offset.
        var finger = Rect("Finger", rt, Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f));
        Panel(finger, new Color(1f, 1f, 1f, 0.35f), ImageShape.Ellipse);
        var hand = Rect("Hand", finger, Center, new Vector2(24f, -80f), new Vector2(150f, 150f));
        hand.Pivot = new Vector2(0.35f, 0.95f);
        var image = hand.SceneObject.AddComponent<Image>();
        image.Sprite = UiIcons.Hand;
        image.Color = new Color(1f, 0.94f, 0.86f, 0f);
        image.RaycastTarget = false;
        screen._fingerRect = finger;
        screen._handRect = hand;
        screen._handImage = image;
        return screen;
    }

    /// <summary>
    /// Changes the label it is given and returns that same one, so a call can wrap Label inside an
    /// assignment.
    /// </summary>
    static TextLabel Outline(TextLabel label, float width)
    {
        label.OutlineWidth = width;
        label.OutlineColor = OutlineInk;
        return label;
    }

    static DebugMenuLayout BuildDebug(Transform parent)
    {
        var rt = Stretch(Layouts.DEBUG_MENU_LAYOUT, parent);
        var screen = rt.SceneObject.AddComponent<DebugMenuLayout>();
        var toggleButton = IconButton("DebugButton", rt, TopLeft, new Vector2(72f, -72f), 96f, new Color(0.2f, 0.18f, 0.3f, 0.85f));
        Icon("Icon", toggleButton.Transform, UiIcons.Bug, Vector2.Zero, 56f, Gold);
        screen._showHideButton = toggleButton;

        var panel = Rect("Panel", rt, TopLeft, new Vector2(310f, -470f), new Vector2(580f, 600f));
        Panel(panel, new Color(0.12f, 0.1f, 0.2f, 0.92f), ImageShape.RoundedRectangle, 36f, raycast: true);
        // Only the panel starts closed; the bug button beside it stays visible to open it. The
        // panel's top is at -170, below the button's lower edge at -120.
        panel.SceneObject.SetActive(false);
        screen._panel = panel.SceneObject;
        Label("Title", panel, "Debug", Top, new Vector2(0f, -46f), new Vector2(540f, 60f), 40f, Gold);

        var small = new Vector2(250f, 84f);
        var buttonColor = new Color(0.32f, 0.3f, 0.46f, 1f);
        screen._previousLevelButton = Button("PrevLevel", panel, "< Level", Top, new Vector2(-135f, -130f), small, buttonColor, Color.White, 36f);
        screen._nextLevelButton = Button("NextLevel", panel, "Level >", Top, new Vector2(135f, -130f), small, buttonColor, Color.White, 36f);

        var sliderRect = Rect("LevelSlider", panel, Top, new Vector2(0f, -235f), new Vector2(400f, 44f));
        Panel(sliderRect, new Color(1f, 1f, 1f, 0.18f), ImageShape.Pill, raycast: true);
        var fillArea = Rect("FillArea", sliderRect, Center, Vector2.Zero, Vector2.Zero);
        // The area is 22 units shorter at each end, half the slider's height of 44: 400 becomes
        // 356.
        fillArea.AnchorMin = Vector2.Zero; fillArea.AnchorMax = Vector2.One; fillArea.SizeDelta = new Vector2(-44f, 0f);
        var fill = Rect("Fill", fillArea, Center, Vector2.Zero, Vector2.Zero);
        // The extra 44 makes up for the inset. With the anchors at 0 the fill is a 44 by 44 round
        // cap at the left end; with AnchorMax.X at 1 it is 356 + 44 = 400, the whole slider.
        // Change the inset and this size together.
        fill.AnchorMin = Vector2.Zero; fill.AnchorMax = new Vector2(0f, 1f); fill.SizeDelta = new Vector2(44f, 0f);
        Panel(fill, Gold, ImageShape.Pill);
        var handle = Rect("Handle", fillArea, Center, Vector2.Zero, new Vector2(52f, 52f));
        // Both anchors share one point, so the handle keeps its 52 by 52 size and its centre
        // travels only along the inset area, from 22 to 378 on the slider.
        handle.AnchorMin = new Vector2(0f, 0.5f); handle.AnchorMax = new Vector2(0f, 0.5f);
        Panel(handle, Color.White, ImageShape.Ellipse);
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        screen._setLevelSlider = slider;
        screen._minLevelText = Label("Min", panel, "0", Top, new Vector2(-245f, -235f), new Vector2(60f, 50f), 32f, Color.White);
        screen._maxLevelText = Label("Max", panel, "7", Top, new Vector2(245f, -235f), new Vector2(60f, 50f), 32f, Color.White);
        screen._setLevelButton = Button("LoadLevel", panel, "Load: 0", Top, new Vector2(0f, -330f), new Vector2(300f, 84f), ButtonGreen, Color.White, 38f);

        screen._prevColorScheme = Button("PrevScheme", panel, "< Colors", Top, new Vector2(-135f, -430f), small, buttonColor, Color.White, 34f);
        screen._nextColorScheme = Button("NextScheme", panel, "Colors >", Top, new Vector2(135f, -430f), small, buttonColor, Color.White, 34f);

        Label("HandLabel", panel, "Tutorial hand", Top, new Vector2(-80f, -530f), new Vector2(300f, 60f), 34f, Color.White, alignment: TextAnchor.MiddleLeft);
        screen._tutorHandToogle = Switch("HandToggle", panel, new Vector2(170f, -230f), initiallyOn: false);
        var handToggleRect = (RectTransform)screen._tutorHandToogle.Transform;
        // Switch takes no anchor, so the toggle is tied to the panel's top afterwards, like its
        // neighbours, and its position is set again to suit: -530 from the top is the label's
        // line, the same height as -230 from the middle of the 600-high panel.
        handToggleRect.AnchorMin = Top; handToggleRect.AnchorMax = Top;
        handToggleRect.AnchoredPosition = new Vector2(170f, -530f);
        return screen;
    }
}
