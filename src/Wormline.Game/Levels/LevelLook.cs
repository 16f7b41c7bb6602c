using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>The level's own colour scheme and sky, put in place when the level is built: before its coloured
/// pieces start (they read the scheme table once) and before its first frame is drawn.</summary>
public sealed class LevelLook : Behaviour
{
    /// <summary>Index into the switcher's schemes; the debug menu's index is added to it.</summary>
    public int ColorScheme;
    /// <summary>The level's sky; where unset, the scheme's sky.</summary>
    public Color? SkyTop;
    public Color? SkyHorizon;

    [NonSerialized] ColorSchemeSwitcher? watched;

    protected override void Awake()
    {
        Put();
        watched = ColorSchemeSwitcher.Instance;
        if (watched is not null) watched.LookChanged += Put;
    }

    protected override void OnDestroy()
    {
        if (watched is not null) watched.LookChanged -= Put;
    }

    void Put()
    {
        var switcher = ColorSchemeSwitcher.Instance;
        if (switcher is not null && switcher.IsAlive)
        {
            switcher.HighContrast = Wormline.Framework.Save.PlayerOptions.HighContrast;
            switcher.UseLevelScheme(ColorScheme);
        }
        var scheme = switcher is not null && switcher.IsAlive ? switcher.CurrentScheme : null;
        var camera = Camera.Main;
        if (camera is null) return;
        if ((SkyHorizon ?? scheme?.skyHorizon) is { } horizon) camera.BackgroundColor = horizon;
        if ((SkyTop ?? scheme?.skyTop) is { } top) camera.BackgroundTopColor = top;
    }
}
