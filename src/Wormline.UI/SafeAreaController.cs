/*
 * Converts the screen's safe area from screen units into anchor fractions on its own rectangle, so
 * the layout keeps to that area. ControllerInit must run first, as it finds the rectangle;
 * RefreshSafeArea then compares the area with the last one and applies it only when it differs.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Engine;
using Wormline.Messages;


namespace Wormline.UI;

/// <summary>Fits a layout's rectangle to the screen's safe area, once at start; every frame in debug mode,
/// where a stand-in safe area of 95 % of the height is used.</summary>
[QualifiedName("Game.Layout.SafeAreaController")]
public class SafeAreaController : BaseMonoController
{
    [NonSerialized] private RectTransform? panel;
    [NonSerialized] private Rect lastSafeArea;
    public bool debug;

    public override void ControllerInit()
    {
        panel = SceneObject.Transform as RectTransform;
        // An empty rectangle differs from a real safe area, so the refresh below applies the first
        // one.
        lastSafeArea = new Rect(0, 0, 0, 0);
        RefreshSafeArea();
        base.ControllerInit();
    }

    protected override void Update()
    {
        if (debug) RefreshSafeArea();
    }

    public void RefreshSafeArea()
    {
        var r = GetSafeArea();
        if (debug)
        {
            var screen = World.Current!.Screen;
            r = new Rect(0, 0, screen.Width, screen.Height * 0.95f);
        }
        if (r != lastSafeArea) ApplySafeArea(r);
    }

    public Rect GetSafeArea() => World.Current!.Screen.SafeArea;

    public void ApplySafeArea(Rect r)
    {
        lastSafeArea = r;
        if (panel is null) return;
        var screen = World.Current!.Screen;
        float w = screen.Width, h = screen.Height;
        if (w <= 0 || h <= 0) return;
        // On a 1000 × 2000 screen, a safe area at Y 100 with height 1800 gives vertical anchors
        // 0.05 and 0.95.
        panel.AnchorMin = new Vector2(r.X / w, r.Y / h);
        panel.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }
}
