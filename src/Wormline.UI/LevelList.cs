using System.Numerics;
using Wormline.Engine;
using Wormline.Framework;
using Wormline.Framework.Messaging;
using Wormline.Gameplay;
using Wormline.LevelFlow;
using Wormline.Messages;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>Every level of the list on one card, world by world: each reached level as a tile with its number, its
/// stars and its best time, which plays it when pressed (through <see cref="LoadLevelMessage"/>); levels not yet
/// reached are shown shut. A world's header adds up its stars. Opened from the pause screen's race card and from the
/// complete screen; its own focus scope takes the keys and a gamepad, Escape or B closes it.</summary>
public sealed class LevelList : Behaviour
{
    public const string Title = "Levels";
    public const int Columns = 8;
    const float TileWidth = 78f, TileHeight = 100f, HeaderHeight = 46f;

    public SceneObject? overlay;
    public RectTransform? grid;
    public Button? backButton;
    public FocusScope? scope;

    [NonSerialized] readonly List<Button> tiles = new();
    [NonSerialized] readonly List<int> tileLevels = new();

    /// <summary>The tiles shown, with the level index each plays (for tests and tools).</summary>
    public IReadOnlyList<Button> Tiles => tiles;
    public IReadOnlyList<int> TileLevels => tileLevels;

    protected override void Start() => backButton?.OnClick.AddListener(Close);

    public void Close() => overlay?.SetActive(false);

    /// <summary>Builds the tiles from the catalogue and the best runs as they are now, and shows the card.</summary>
    public void Open()
    {
        if (overlay is null || grid is null) return;
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        var store = World.Current?.FindService<BestRuns>();
        foreach (var t in grid.Children.ToArray()) t.SceneObject.Destroy();
        tiles.Clear();
        tileLevels.Clear();
        if (data is null) { overlay.SetActive(true); return; }
        // Past the end of the list every level has been reached.
        int reached = Math.Min(data.ReachedLevel, data.LevelCount - 1);

        float y = 0f;
        string? world = null;
        RectTransform? header = null;
        TextLabel? headerLabel = null;
        int worldStars = 0, worldLevels = 0, column = 0;
        void CloseWorld()
        {
            if (headerLabel is not null) headerLabel.Text = $"{(world is { Length: > 0 } ? world : "All levels")}: {worldStars} of {worldLevels * 3} stars";
        }
        for (int i = 0; i < data.LevelCount; i++)
        {
            string name = data.Levels[i];
            string w = store?.Options.WorldOf(name) ?? "";
            if (header is null || w != world)
            {
                CloseWorld();
                if (header is not null) y -= TileHeight + 8f;
                world = w; worldStars = 0; worldLevels = 0; column = 0;
                header = Rect("World" + i, grid, Top, new Vector2(0f, y - HeaderHeight / 2f), new Vector2(Columns * (TileWidth + 4f), HeaderHeight));
                headerLabel = Label("Name", header, "", Center, Vector2.Zero, new Vector2(Columns * (TileWidth + 4f), HeaderHeight), 30f, Ink);
                y -= HeaderHeight;
            }
            else if (column == Columns) { column = 0; y -= TileHeight + 8f; }
            var best = store?.Get(name);
            worldLevels++;
            if (best is not null) worldStars += RunStarRules.Count(best.Stars);
            AddTile(i, i <= reached, best, new Vector2((column - (Columns - 1) / 2f) * (TileWidth + 4f), y - TileHeight / 2f));
            column++;
        }
        CloseWorld();
        overlay.SetActive(true);
        if (scope is not null) scope.FirstSelected = tiles.Count > 0 ? tiles[Math.Clamp(data.CurrentLevel, 0, tiles.Count - 1)] : backButton;
    }

    void AddTile(int index, bool open, BestRun? best, Vector2 at)
    {
        var color = open ? new Color(0.93f, 0.9f, 0.86f, 1f) : new Color(0.75f, 0.73f, 0.8f, 1f);
        var button = Button("Level" + index, grid!, "", Top, at, new Vector2(TileWidth, TileHeight), color, Ink, 30f, shape: ImageShape.RoundedRectangle);
        var t = button.Transform;
        Label("Number", t, (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(0f, 22f), new Vector2(TileWidth, 40f), 34f, open ? Ink : InkSoft);
        int stars = best is null ? 0 : RunStarRules.Count(best.Stars);
        for (int s = 0; s < 3; s++)
            Icon("Star" + s, t, UiIcons.Star, new Vector2((s - 1) * 22f, -8f), 20f, s < stars ? Gold : new Color(0f, 0f, 0f, 0.15f));
        if (best is not null)
            Label("Best", t, RunClock.Format(best.Centiseconds).Replace(" s", ""), Center, new Vector2(0f, -34f), new Vector2(TileWidth, 26f), 20f, best.LevelChanged ? InkSoft : Ink, bold: false);
        button.Interactable = open;
        int level = index;
        button.OnClick.AddListener(() => Play(level));
        tiles.Add(button);
        tileLevels.Add(index);
    }

    public void Play(int level)
    {
        Close();
        Messenger.Send(new LoadLevelMessage(level));
    }

    /// <summary>The card, drawn over every screen of <paramref name="parent"/> (built after them).</summary>
    public static LevelList Build(Transform parent)
    {
        var overlay = Stretch("LevelList", parent);
        Panel(Stretch("Dim", overlay), Dim, ImageShape.Rectangle, raycast: true);
        var card = Rect("Card", overlay, Center, Vector2.Zero, new Vector2(700f, 760f));
        Panel(card, Paper, ImageShape.RoundedRectangle, 44f, raycast: true);
        Label("Title", card, Title, Top, new Vector2(0f, -56f), new Vector2(600f, 80f), 54f, Ink);
        var list = parent.SceneObject.AddComponent<LevelList>();
        list.overlay = overlay.SceneObject;
        list.grid = Rect("Grid", card, Top, new Vector2(0f, -110f), new Vector2(680f, 0f));
        list.backButton = Button("BackButton", card, "Back", Bottom, new Vector2(0f, 64f), new Vector2(360f, 90f), Green, Color.White, 42f);
        list.scope = overlay.SceneObject.AddComponent<FocusScope>();
        list.scope.BackButton = list.backButton;
        overlay.SceneObject.SetActive(false);
        return list;
    }
}
