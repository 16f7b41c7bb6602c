using System.Numerics;
using Wormline.Engine;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>One of the player's own levels as the list shows it.</summary>
public readonly record struct MyLevel(string Name, string Note, bool Playable);

/// <summary>Where the player's levels come from and how one is played; the game's start-up provides it (the levels
/// live in the data folder, which this layer does not know).</summary>
public sealed class MyLevelsSource
{
    public Func<IReadOnlyList<MyLevel>> List { get; init; } = () => Array.Empty<MyLevel>();
    public Action<string> Play { get; init; } = _ => { };
    /// <summary>Opens the level being played in the editor.</summary>
    public Action Edit { get; init; } = () => { };
}

/// <summary>"My levels": the levels the player made in the editor, from the debug menu; a tile plays one. Keys and
/// a gamepad move through it (its own focus scope), Escape or B closes it.</summary>
public sealed class MyLevelsCard : Behaviour
{
    public const string Title = "My levels";
    public const string EditTitle = "Edit";
    public const string Empty = "No levels of your own yet: make one with --edit NAME";
    public const int Rows = 6;

    /// <summary>The overlay: the dimmed screen and the card on it.</summary>
    public SceneObject? card;
    public Button? backButton;
    public Button[] rows = Array.Empty<Button>();
    public TextLabel[] notes = Array.Empty<TextLabel>();
    public TextLabel? emptyText;
    [NonSerialized] IReadOnlyList<MyLevel> shown = Array.Empty<MyLevel>();

    public bool IsOpen => card?.ActiveSelf == true;
    public IReadOnlyList<MyLevel> Shown => shown;

    protected override void Start()
    {
        backButton?.OnClick.AddListener(Close);
        for (int i = 0; i < rows.Length; i++)
        {
            int row = i;
            rows[i].OnClick.AddListener(() => Pick(row));
        }
    }

    public void Open()
    {
        shown = World?.FindService<MyLevelsSource>()?.List() ?? Array.Empty<MyLevel>();
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < shown.Count;
            rows[i].SceneObject.SetActive(used);
            notes[i].SceneObject.SetActive(used);
            if (!used) continue;
            if (rows[i].GetComponentInChildren<TextLabel>(includeInactive: true) is { } caption) caption.Text = shown[i].Name;
            rows[i].Interactable = shown[i].Playable;
            notes[i].Text = shown[i].Note;
        }
        emptyText?.SceneObject.SetActive(shown.Count == 0);
        card?.SetActive(true);
    }

    public void Close() => card?.SetActive(false);

    public void Pick(int row)
    {
        if (row >= shown.Count || !shown[row].Playable) return;
        Close();
        World?.FindService<MyLevelsSource>()?.Play(shown[row].Name);
    }

    /// <summary>The level being played, opened in the editor.</summary>
    public void EditCurrent() => World?.FindService<MyLevelsSource>()?.Edit();

    /// <summary>"My levels" and "Edit" buttons under the debug panel (they show and hide with it) and the card the
    /// first opens.</summary>
    public static MyLevelsCard AddTo(DebugMenuLayout debug, Transform screens)
    {
        var host = Stretch("MyLevels", screens);
        var list = host.SceneObject.AddComponent<MyLevelsCard>();
        if (debug._panel is { } panel)
        {
            var open = Button("MyLevelsButton", panel.Transform, Title, Bottom, new Vector2(-135f, -56f), new Vector2(250f, 84f), Sky, Color.White, 34f);
            open.OnClick.AddListener(list.Open);
            var edit = Button("EditLevelButton", panel.Transform, EditTitle, Bottom, new Vector2(135f, -56f), new Vector2(250f, 84f), Sky, Color.White, 34f);
            edit.OnClick.AddListener(list.EditCurrent);
        }
        list.card = host.SceneObject;
        Panel(Stretch("Dim", host), Dim, ImageShape.Rectangle, raycast: true);
        var card = Rect("Card", host, Center, Vector2.Zero, new Vector2(580f, 820f));
        Panel(card, Paper, ImageShape.RoundedRectangle, 44f, raycast: true);
        Label("Title", card, Title, Top, new Vector2(0f, -56f), new Vector2(540f, 70f), 52f, Ink);
        list.emptyText = Label("Empty", card, Empty, Center, new Vector2(0f, 40f), new Vector2(520f, 120f), 30f, InkSoft, bold: false);
        list.rows = new Button[Rows];
        list.notes = new TextLabel[Rows];
        for (int i = 0; i < Rows; i++)
        {
            float y = -140f - i * 104f;
            // A caption to fill in: a button made without one has no label.
            list.rows[i] = Button($"Level{i}", card, "Level", Top, new Vector2(0f, y), new Vector2(460f, 70f), Sky, Color.White, 34f);
            list.notes[i] = Label($"Note{i}", card, "", Top, new Vector2(0f, y - 48f), new Vector2(520f, 26f), 20f, InkSoft, bold: false);
        }
        list.backButton = Button("Back", card, "Back", Bottom, new Vector2(0f, 60f), new Vector2(300f, 84f), Orange, Color.White, 38f);
        var scope = host.SceneObject.AddComponent<FocusScope>();
        scope.BackButton = list.backButton;
        scope.FirstSelected = list.backButton;
        host.SceneObject.SetActive(false);
        return list;
    }
}
