/*
 * Builds the loading screen's object tree in code: a camera, then a canvas whose children are
 * added from back to front, then the object that carries the loading components. Build makes the
 * background, the worm art, the title and the bar in that order, because later siblings are drawn
 * over earlier ones. BuildBar returns the slider, which Build hands to LoaderController, so the
 * bar has to exist before the loader is wired. Both methods place their rectangles through Child,
 * with anchors given as fractions of the parent.
 */
using System.Numerics;
using Wormline.Game.Startup;
using Wormline.Framework.Splash;
using Wormline.Engine;

namespace Wormline.Game;

/// <summary>The first scene: the game's title and a progress bar on a plain background, and the loader that
/// waits for the publisher kit.</summary>
public static class LoaderScene
{
    public const string Name = "Loader";
    public const string Title = "Wormline";

    public static readonly Color BackgroundColor = Color.FromBytes(255, 214, 102);
    public static readonly Color TitleColor = Color.FromBytes(120, 60, 140);
    /// <summary>
    /// Alpha 150 of 255 is about 59 % opaque, so the background colour tints the white track.
    /// </summary>
    public static readonly Color TrackColor = Color.FromBytes(255, 255, 255, 150);
    public static readonly Color FillColor = Color.FromBytes(236, 84, 130);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.AddComponent<Camera>().BackgroundColor = BackgroundColor;

        var canvasObject = SceneObject.Create<RectTransform>("LoaderCanvas");
        canvasObject.AddComponent<Canvas>();
        Wormline.UI.PlayerTextSize.Follow(canvasObject);

        var background = Child("Background", canvasObject);
        background.StretchToParent();
        var backgroundImage = background.SceneObject.AddComponent<Image>();
        backgroundImage.Color = BackgroundColor;
        backgroundImage.RaycastTarget = false;

        // The worm first, so that the word is drawn over the body it curls round.
        var curl = Child("TitleArt", canvasObject);
        // The same anchors as the title below, so the worm and the word share one band; move both
        // together or the body no longer curls round the word.
        curl.SetAnchors(new Vector2(0.05f, 0.58f), new Vector2(0.95f, 0.74f));
        curl.SizeDelta = Vector2.Zero;
        LoaderWorm.Build(curl);

        var title = Child("Title", canvasObject);
        title.SetAnchors(new Vector2(0.05f, 0.58f), new Vector2(0.95f, 0.74f));
        title.SizeDelta = Vector2.Zero;
        var titleLabel = title.SceneObject.AddComponent<TextLabel>();
        titleLabel.Text = Title;
        titleLabel.FontSize = 120f;
        titleLabel.Bold = true;
        titleLabel.Color = TitleColor;
        titleLabel.OutlineWidth = 6f;
        titleLabel.OutlineColor = Color.White;
        titleLabel.Alignment = TextAnchor.MiddleCenter;

        var bar = BuildBar(canvasObject);

        var loader = new SceneObject("Loader");
        loader.AddComponent<LoaderController>().loaderBar = bar;
        loader.AddComponent<SplashModule>();
        loader.AddComponent<LevelPreparer>();
    }

    static Slider BuildBar(SceneObject canvas)
    {
        var barRect = Child("LoaderBar", canvas);
        // Both anchors sit at 0.22 in height, so the bar's height comes from SizeDelta alone: 0 +
        // 40 = 40 units. Its width is 70 % of the canvas.
        barRect.SetAnchors(new Vector2(0.15f, 0.22f), new Vector2(0.85f, 0.22f));
        barRect.SizeDelta = new Vector2(0, 40);

        var track = Child("Track", barRect.SceneObject);
        track.StretchToParent();
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Shape = ImageShape.Pill;
        trackImage.Color = TrackColor;

        var fillArea = Child("Fill Area", barRect.SceneObject);
        fillArea.StretchToParent();
        // Insets the fill by 6 units on each side, leaving a rim of track visible: 40 − 12 = 28
        // units high.
        fillArea.OffsetMin = new Vector2(6, 6);
        fillArea.OffsetMax = new Vector2(-6, -6);

        var fill = Child("Fill", fillArea.SceneObject);
        fill.StretchToParent();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Shape = ImageShape.Pill;
        fillImage.Color = FillColor;

        var slider = barRect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;
    }

    /// <summary>
    /// The cast holds because the object is created with a RectTransform as its transform.
    /// </summary>
    static RectTransform Child(string name, SceneObject parent) =>
        (RectTransform)SceneObject.Create<RectTransform>(name, parent.Transform).Transform;
}
