using System.Numerics;
using Wormline.LevelFlow;
using Wormline.Gameplay;
using Wormline.Engine;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>The level's best time beside the HUD's level pill, once the level has one; a best made on an older
/// version of the level file is shown greyed, as "old".</summary>
public sealed class HudBest : Behaviour
{
    public const string Caption = "BEST", OldCaption = "OLD BEST";

    public SceneObject? panel;
    public TextLabel? caption;
    public TextLabel? time;
    [NonSerialized] bool shown;

    protected override void Start() => panel?.SetActive(false);

    // The level is built after the HUD: its name is known from the first frame on.
    protected override void Update()
    {
        if (shown) return;
        var map = SceneObject.FindFirst<MapModule>();
        if (map?.LevelName is not { } level) return;
        shown = true;
        Show(World.Current?.FindService<BestRuns>()?.Get(level));
    }

    public void Show(BestRun? best)
    {
        if (panel is null) return;
        panel.SetActive(best is not null);
        if (best is null) return;
        var tint = best.LevelChanged ? Grey : Gold;
        if (caption is not null) { caption.Text = best.LevelChanged ? OldCaption : Caption; caption.Color = tint; }
        if (time is not null) { time.Text = RunClock.Format(best.Centiseconds); time.Color = best.LevelChanged ? Grey : Color.White; }
    }

    /// <summary>Builds the label left of the level pill (it moves with the pill when the HUD lays out in a row).</summary>
    public static HudBest Build(RectTransform levelPill, SceneObject owner)
    {
        var hud = owner.AddComponent<HudBest>();
        var rt = Rect("BestPill", levelPill, Center, new Vector2(-185f, 0f), new Vector2(110f, 74f));
        Panel(rt, Shade, ImageShape.RoundedRectangle, 26f);
        hud.caption = Label("Caption", rt, Caption, Center, new Vector2(0f, 17f), new Vector2(110f, 26f), 18f, Gold);
        hud.time = Label("Time", rt, "", Center, new Vector2(0f, -11f), new Vector2(110f, 36f), 26f, Color.White);
        hud.panel = rt.SceneObject;
        return hud;
    }
}
