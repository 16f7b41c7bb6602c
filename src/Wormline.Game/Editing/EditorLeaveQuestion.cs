/*
 * Turns a request to close the window into a question whenever the document is dirty. Attach hooks
 * HoldLeave into the world's LeaveGuard; when HoldLeave returns true the close is held and Asking
 * goes up. While Asking is set, OnGui draws the question and Update passes a key or click to
 * Answer, which either lets the guard leave or lowers Asking again. Drawing and hit-testing both
 * take their rectangles from Answers, so the buttons seen are the buttons clicked.
 */
using Wormline.Engine;

namespace Wormline.Game.Editing;

/// <summary>Leaving the editor (closing the window) with unsaved changes asks first: save and leave, leave without
/// saving, or keep editing; by the keys (S, D, Escape) or a click on the answer. With nothing unsaved the window
/// closes at once. A stop request (Ctrl+C, a termination signal, a kill) is not asked about: the autosave keeps the
/// session for the next opening.</summary>
public sealed class EditorLeaveQuestion : Behaviour
{
    public const string QuestionFormat = "Save your changes to {0} before leaving?";
    public const string SaveAnswer = "Save and leave (S)";
    public const string DiscardAnswer = "Leave without saving (D)";
    public const string StayAnswer = "Keep editing (Esc)";

    [NonSerialized] public LevelEditor? editor;
    [NonSerialized] public EditorAutosave? autosave;
    [NonSerialized] LeaveGuard? guard;
    /// <summary>
    /// Frame in which the question opened; Update ignores input during it, so a key press or click
    /// that came with the close request cannot also answer it.
    /// </summary>
    [NonSerialized] int askedFrame = -1;
    [NonSerialized] readonly GuiStyle text = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };
    [NonSerialized] readonly GuiStyle answer = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };

    public bool Asking { get; private set; }

    public static EditorLeaveQuestion Attach(LevelEditor editor, EditorAutosave? autosave, World world)
    {
        var question = editor.SceneObject.AddComponent<EditorLeaveQuestion>();
        question.editor = editor;
        question.autosave = autosave;
        question.guard = LeaveGuard.Of(world);
        question.guard.Hold = question.HoldLeave;
        editor.Busy = () => question.Asking;
        return question;
    }

    bool HoldLeave()
    {
        if (editor is null || !editor.Document.Dirty) return false;
        // Only the first request sets the frame; closing again while the question is up does not
        // restart the wait.
        if (!Asking) askedFrame = Time.FrameCount;
        Asking = true;
        return true;
    }

    public void Answer(char key)
    {
        if (!Asking || editor is null) return;
        switch (key)
        {
            case 'S':
                // Success is judged by Dirty after the call, so the autosave is deleted only once
                // the document counts as saved.
                editor.Save();
                // A level the game could not play is not written: the question stays, with the reason shown.
                if (!editor.Document.Dirty) { autosave?.Discard(); guard?.Leave(); }
                break;
            case 'D':
                autosave?.Discard();
                guard?.Leave();
                break;
            // Update sends 'E' here; any other character also just closes the question, leaving
            // document and autosave untouched.
            default:
                Asking = false;
                break;
        }
    }

    protected override void Update()
    {
        if (!Asking || askedFrame == Time.FrameCount) return;
        if (Input.GetKeyDown(Key.S)) Answer('S');
        else if (Input.GetKeyDown(Key.D)) Answer('D');
        else if (Input.GetKeyDown(Key.Escape)) Answer('E');
        else if (Input.GetMouseButtonDown(0))
        {
            var p = Input.MousePosition;
            // Mouse y is flipped to count from the top, as the rectangles do: on a screen 600
            // high, 340 becomes 260.
            var at = new System.Numerics.Vector2(p.X, Screen.Height - p.Y);
            var (save, discard, stay) = Answers();
            if (save.Contains(at)) Answer('S');
            else if (discard.Contains(at)) Answer('D');
            else if (stay.Contains(at)) Answer('E');
        }
    }

    (Rect Save, Rect Discard, Rect Stay) Answers()
    {
        float u = Screen.PixelsPerPoint, w = Screen.Width, h = Screen.Height;
        // At 800 by 600 with u = 1, the buttons are 360 wide from x = 220, with tops at 252, 306
        // and 360.
        float bw = MathF.Min(w - 40 * u, 360 * u), bh = 44 * u, x = (w - bw) / 2f, y = h * 0.42f;
        return (new Rect(x, y, bw, bh), new Rect(x, y + bh + 10 * u, bw, bh), new Rect(x, y + 2 * (bh + 10 * u), bw, bh));
    }

    protected override void OnGui()
    {
        if (!Asking || editor is null) return;
        float u = Screen.PixelsPerPoint, w = Screen.Width, h = Screen.Height;
        text.FontSize = (int)MathF.Round(22 * u);
        answer.FontSize = (int)MathF.Round(20 * u);
        // Drawn first, so that the panel and buttons land on top of the dimming.
        Gui.Box(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.55f));
        Gui.Box(new Rect(10 * u, h * 0.3f, w - 20 * u, h * 0.32f), new Color(0.12f, 0.1f, 0.2f, 0.96f));
        Gui.Label(new Rect(20 * u, h * 0.32f, w - 40 * u, 60 * u), string.Format(QuestionFormat, editor.Document.Level.Name), text);
        var (save, discard, stay) = Answers();
        Gui.Box(save, new Color(0.16f, 0.5f, 0.24f, 1f));
        Gui.Label(save, SaveAnswer, answer);
        Gui.Box(discard, new Color(0.62f, 0.2f, 0.16f, 1f));
        Gui.Label(discard, DiscardAnswer, answer);
        Gui.Box(stay, new Color(0.22f, 0.34f, 0.6f, 1f));
        Gui.Label(stay, StayAnswer, answer);
        // Relies on the wording of the editor's message: with another prefix, the reason for a
        // refused save would not appear here.
        if (editor.Message.StartsWith("Not saved", StringComparison.Ordinal))
            Gui.Label(new Rect(20 * u, stay.Y + stay.Height + 8 * u, w - 40 * u, 40 * u), editor.Message, answer);
    }
}
