/*
 * Plays real levels in a headless GameRun to check the visual effects around play: the fade-in,
 * the candy pop-up, the let-go hint, the eyes, the drag lesson and the contact shadow. Each test
 * starts a level, steps at least one frame, finds the effect's component with
 * SceneObject.FindFirst, and then drives the worm by pointer or by a level's win script. Effects
 * that change over time are sampled frame by frame, either in a loop or in the callback that
 * GameRun.Play runs after each step. Pointer positions are in screen pixels and frames last a
 * sixtieth of a second.
 */
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class JuiceTests
{
    [Fact]
    public void A_new_level_fades_in_from_the_loader_colour_without_holding_up_play_or_input()
    {
        using var run = new GameRun(storedLevel: 0);
        run.AwaitProcess();
        var fade = SceneObject.FindFirst<SceneFade>()!;
        // Read straight after the level has come up, as further frames would let the veil fade and
        // the threshold of 0.8 would be missed.
        Assert.True(fade.Alpha > 0.8f, $"veil at {fade.Alpha} on the level's first frame");
        // A press during the fade is the worm's.
        run.Host.PointerDown(270, 480);
        run.Host.Step(2);
        // Two frames into the fade the press has already reached the worm, so the veil does not
        // swallow pointer input.
        Assert.True(SnakeRunnerController.Instance!.IsPressed);
        run.Host.RunFor(SceneFade.Duration + 0.05f);
        Assert.Equal(0f, fade.Alpha, 3);
        run.Host.PointerUp();
    }

    [Fact]
    public void Eating_candy_pops_up_the_length_gained_over_the_candy_and_it_floats_away()
    {
        using var run = new GameRun(startLevel: "Level_Test_4");
        run.Host.Step(1);
        var floater = SceneObject.FindFirst<CandyFloater>()!;
        // Taken before the script starts, because the candy is eaten during play and its place is
        // needed later for the comparison.
        var candyAt = SceneObject.FindFirst<Candy>()!.Transform.Position;
        var camera = Camera.Main!;
        string? shown = null;
        // The distance starts at the largest float so that, if no label ever appeared, it could
        // not pass for a label close to the candy.
        float distance = float.MaxValue, highest = 0f, risen = 0f, start = 0f;
        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_4.win.txt"), () =>
        {
            // A label counts as visible from an alpha of 0.05, which skips the idle ones in the
            // floater's set.
            var label = floater._labels.FirstOrDefault(l => l.Alpha > 0.05f);
            if (label is null) return;
            var at = label.Transform.Position;
            // Text, starting height and distance are taken once, on the first visible frame,
            // before the label has drifted away from the candy.
            if (shown is null)
            {
                shown = label.Text;
                start = at.Y;
                camera.WorldToScreenPoint(candyAt, run.Host.World.Screen.Width, run.Host.World.Screen.Height, out var c);
                distance = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(at.X, at.Y), c);
            }
            // Keeps the peak rather than the latest height, so the rise is not lost if a later
            // frame shows a lower label.
            highest = MathF.Max(highest, at.Y);
            risen = highest - start;
        });
        Assert.Equal(1, run.Completed);
        Assert.Equal("+6", shown);
        Assert.InRange(distance, 0f, 80f);
        Assert.True(risen > 20f, $"rose {risen} px");
        // By the end of the script each label must have faded out, not just the one that was
        // followed.
        Assert.All(floater._labels, l => Assert.Equal(0f, l.Alpha, 3));
    }

    [Fact]
    public void The_first_over_stretch_of_a_run_flashes_let_go_and_later_ones_do_not()
    {
        using var run = new GameRun(storedLevel: 0);
        run.AwaitProcess();
        run.Host.Step(30);
        var hint = SceneObject.FindFirst<StretchHint>()!;
        var worm = SnakeRunnerController.Instance!;
        Assert.False(hint.IsShowing);
        run.Host.PointerDown(270, 480);
        // A tear timer above zero marks the worm as stretched to its full length. The wait allows
        // 360 frames, which is six seconds.
        Assert.True(run.Host.RunUntil(() => worm.TearTimer > 0f, 6 * 60), "the worm never reached its full length");
        run.Host.Step(2);
        Assert.True(hint.IsShowing);
        Assert.Equal(StretchHint.Text, hint._label!.Text);
        Assert.True(hint._label.Alpha > 0.9f);
        run.Host.PointerUp();
        run.Host.RunFor(StretchHint.ShowFor + 0.5f);
        Assert.False(hint.IsShowing);
        Assert.Equal(0f, hint._label.Alpha, 3);

        // A replay is the same run: the hint has been seen.
        var first = run.Process;
        // The replay starts a new game process, so the wait below passes in the old one to avoid
        // returning it again.
        Wormline.Framework.Messaging.Messenger.Send<Wormline.Messages.ReplayLevelMessage>();
        run.AwaitProcess(first);
        run.Host.Step(30);
        // Hint and worm are looked up afresh, since the earlier references belong to the process
        // that was replaced.
        hint = SceneObject.FindFirst<StretchHint>()!;
        worm = SnakeRunnerController.Instance!;
        run.Host.PointerDown(270, 480);
        Assert.True(run.Host.RunUntil(() => worm.TearTimer > 0f, 6 * 60));
        run.Host.Step(2);
        Assert.False(hint.IsShowing);
        run.Host.PointerUp();
    }

    [Fact]
    public void The_eyes_blink_at_rest_only_and_glance_at_candy_near_the_head()
    {
        using var run = new GameRun(startLevel: "Sandbox");
        run.Host.Step(2);
        var eyes = SceneObject.FindFirst<Wormline.Game.Art.WormEyeAnimation>()!;
        int blinks = 0;
        bool wasBlinking = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            run.Host.Step();
            bool blinking = eyes.BlinkTime >= 0f;
            // Counts the frame on which a blink begins, not each frame it lasts: a blink over ten
            // frames adds one.
            if (blinking && !wasBlinking) blinks++;
            wasBlinking = blinking;
        }
        // Six seconds at rest must show at least one blink, but no more than four.
        Assert.InRange(blinks, 1, 4);
        // Sandbox's first candy lies ahead on the left of the resting head: the pupils turn left (negative yaw).
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, eyes.Glance);
        Assert.True(forward.X < -0.1f, $"pupils look along {forward}");

        run.Host.PointerDown(270, 480);
        bool startedWhileHeld = false;
        // Starts from the current state, so a blink already under way when the pointer goes down
        // is not taken for one that started during the hold.
        wasBlinking = eyes.BlinkTime >= 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            run.Host.Step();
            bool blinking = eyes.BlinkTime >= 0f;
            startedWhileHeld |= blinking && !wasBlinking;
            wasBlinking = blinking;
        }
        run.Host.PointerUp();
        Assert.False(startedWhileHeld);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_first_level_that_needs_steering_shows_the_drag_with_the_hand_until_the_player_steers(int level, bool teaches)
    {
        using var run = new GameRun(storedLevel: level);
        run.AwaitProcess();
        run.Host.Step(20);
        var lesson = SceneObject.FindFirst<DragTutorial>()!;
        // The lesson is hidden until the player presses; the hold below is what brings it up.
        Assert.Equal(0f, lesson.Alpha);
        run.Host.PointerDown(270, 700);
        run.Host.RunFor(0.6f);
        Assert.Equal(teaches, lesson.IsTeaching);
        // A level that does not teach steering must keep the lesson hidden even while the pointer
        // is held, and nothing further applies to it.
        if (!teaches) { Assert.Equal(0f, lesson.Alpha); run.Host.PointerUp(); return; }
        Assert.True(lesson.Alpha > 0.9f);
        var x0 = lesson._hand!.AnchoredPosition.X;
        run.Host.RunFor(0.3f);
        // The hand has to be moving while the lesson shows, as it acts out the drag.
        Assert.NotEqual(x0, lesson._hand.AnchoredPosition.X);
        // The player steers right: the lesson is learnt and the hand fades.
        for (int i = 0; i < 30; i++) { run.Host.PointerMove(270 + 6 * i, 700); run.Host.Step(1); }
        // The loop above drags the pointer from x 270 to 444 in steps of 6 pixels. This wait gives
        // the lesson time to fade.
        run.Host.RunFor(0.5f);
        Assert.False(lesson.IsTeaching);
        Assert.Equal(0f, lesson.Alpha, 3);
        run.Host.PointerUp();
    }

    [Fact]
    public void The_contact_shadow_lies_on_the_floor_under_the_drawn_body_also_as_it_shortens_after_a_win()
    {
        using var run = new GameRun(startLevel: "Level_Test_New_3");
        run.Host.Step(3);
        var shadow = SceneObject.FindFirst<Wormline.Game.Art.ContactShadow>()!;
        var body = SnakeRunnerController.Instance!.ropeMeshRenderer;
        var blots = shadow.Mesh!.Vertices;
        // The floor's top is y = 0; at the start the worm hangs from its pins at y = 0.3, a little above it.
        Assert.All(blots, v => Assert.InRange(v.Y, 0f, 0.1f));
        float worst = 0f;
        int checkedFrames = 0;
        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_New_3.win.txt"), () =>
        {
            var drawn = body.DeformedMesh!.Vertices;
            var verts = shadow.Mesh!.Vertices;
            // Each blot is a quad of four vertices, so the index moves on by four.
            for (int b = 0; b < verts.Length; b += 4)
            {
                // Vertices b and b + 2 are opposite corners, and their midpoint is the centre of
                // the blot.
                var centre = (verts[b] + verts[b + 2]) * 0.5f;
                float nearest = float.MaxValue;
                foreach (var v in drawn)
                {
                    var w = body.Transform.TransformPoint(v);
                    // Height is left out: only the distance across the floor, in x and z, tells
                    // whether the blot lies under the body.
                    nearest = MathF.Min(nearest, new System.Numerics.Vector2(w.X - centre.X, w.Z - centre.Z).Length());
                }
                // Each blot keeps its nearest body vertex, and the largest of those distances over
                // all frames is what must stay below 0.5.
                worst = MathF.Max(worst, nearest);
            }
            checkedFrames++;
        });
        Assert.Equal(1, run.Completed);
        // Guards against a script that ends too early, when the distance check would pass with
        // hardly anything measured.
        Assert.True(checkedFrames > 100);
        Assert.True(worst < 0.5f, $"a blot lay {worst:0.00} from the drawn body");
    }
}
