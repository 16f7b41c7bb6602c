/*
 * Builds the options screen in code and hands its controls to an OptionsLayout. Build lays rows
 * downward with a running y that the row helpers lower by reference, so the order of calls is the
 * order on the card. It attaches only the pause card's button handler; the other handlers are
 * added by OptionsLayout.LayoutInit, so Build must finish before the screen is registered.
 */
using System.Numerics;
using Wormline.Framework.Save;
using Wormline.Messages;
using Wormline.Engine;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>Builds the options card (over the pause screen) and the pause card's "Options" button that opens it.
/// Sizes are in units of the 720 × 1280 reference.</summary>
public static class OptionsBuilder
{
    const float RowHeight = 78f;

    public static OptionsLayout Build(Transform parent, SettingsLayout pause)
    {
        var rt = Stretch(Layouts.OPTIONS_LAYOUT, parent);
        // The screen starts hidden; Open shows it later through a layout event.
        rt.SceneObject.SetActive(false);
        var screen = rt.SceneObject.AddComponent<OptionsLayout>();
        rt.SceneObject.AddComponent<ScreenFit>().Box = new Vector2(700f, 1120f);
        Panel(Stretch("Dim", rt), Dim, ImageShape.Rectangle, raycast: true);

        var card = Rect("Card", rt, Center, new Vector2(0f, 0f), new Vector2(640f, 1080f));
        Panel(card, Paper, ImageShape.RoundedRectangle, 48f, raycast: true);
        Label("Title", card, OptionsLayout.Title, Top, new Vector2(0f, -58f), new Vector2(600f, 90f), 58f, Ink);

        // Offsets are from the card's centre, up being positive: the first four rows sit at 400,
        // 322, 244 and 166, leaving y at 88 for the keys heading.
        float y = 400f;
        screen.StretchModeButton = ChoiceRow(card, "Stretch", ref y);
        screen.ReducedMotionToggle = SwitchRow(card, "Reduced motion", ref y);
        screen.TextSizeButton = ChoiceRow(card, "Text size", ref y);
        screen.HighContrastToggle = SwitchRow(card, "High contrast", ref y);

        Label("KeysTitle", card, "Keys", Center, new Vector2(0f, y - 6f), new Vector2(560f, 60f), 40f, InkSoft);
        y -= RowHeight * 0.85f;
        // One row per GameAction value, so a new action gets a button without changes here, but
        // pushes the status line and bottom buttons down by another 78 units.
        foreach (var action in Enum.GetValues<GameAction>())
            screen.KeyButtons[action] = ChoiceRow(card, KeyMap.ActionName(action), ref y, wide: true);

        screen.StatusText = Label("Status", card, "", Center, new Vector2(0f, y - 4f), new Vector2(580f, 64f), 30f, Ink, bold: false);
        screen.StatusText.WordWrap = true;
        y -= RowHeight;
        screen.ResetKeysButton = Button("ResetKeysButton", card, "Reset keys", Center, new Vector2(-140f, y - 20f),
            new Vector2(260f, 96f), ButtonOrange, Color.White, 38f);
        screen.BackButton = Button("BackButton", card, "Back", Center, new Vector2(140f, y - 20f),
            new Vector2(260f, 96f), ButtonGreen, Color.White, 42f);

        // The pause card's way in: a small button beside its title.
        var pauseCard = pause.SceneObject.Transform.Find("Card");
        // Without a child named "Card" the options screen is still built and returned, only with
        // no button leading to it.
        if (pauseCard is not null)
        {
            pause.OptionsButton = Button("OptionsButton", pauseCard, "Options", Top, new Vector2(190f, -70f),
                new Vector2(170f, 72f), ButtonSky, Color.White, 32f);
            pause.OptionsButton.OnClick.AddListener(screen.Open);
        }
        return screen;
    }

    /// <summary>
    /// Draws the row at y, then lowers y by a full RowHeight; the panel is 10 units shorter, which
    /// leaves the gap between rows. The caption's left edge stays at -270 whatever its width.
    /// </summary>
    static RectTransform RowBase(Transform card, string caption, ref float y, float captionWidth)
    {
        var row = Rect(caption + "Row", card, Center, new Vector2(0f, y), new Vector2(580f, RowHeight - 10f));
        Panel(row, new Color(0.93f, 0.9f, 0.86f, 1f), ImageShape.RoundedRectangle, 26f);
        Label("Label", row, caption, Center, new Vector2(-270f + captionWidth / 2f, 0f), new Vector2(captionWidth, RowHeight - 16f),
            36f, Ink, alignment: TextAnchor.MiddleLeft);
        y -= RowHeight;
        return row;
    }

    /// <summary>A row whose button shows the choice and steps to the next one when pressed.</summary>
    static Button ChoiceRow(Transform card, string caption, ref float y, bool wide = false)
    {
        var row = RowBase(card, caption, ref y, wide ? 250f : 300f);
        float width = wide ? 290f : 220f;
        // The button's right edge stays at 280: a wide one is centred at 135 and starts at -10,
        // just clear of its caption, which ends at -20. The "…" gives the button a label for
        // OptionsLayout.Refresh to fill in.
        return Button(caption + "Button", row, "…", Center, new Vector2(280f - width / 2f, 0f), new Vector2(width, RowHeight - 20f),
            Color.White, Ink, 32f);
    }

    /// <summary>
    /// Starts off; OptionsLayout.Refresh sets the stored value without notifying listeners.
    /// </summary>
    static Toggle SwitchRow(Transform card, string caption, ref float y)
    {
        var row = RowBase(card, caption, ref y, 360f);
        return Switch(caption + "Toggle", row, new Vector2(200f, 0f), initiallyOn: false);
    }
}
