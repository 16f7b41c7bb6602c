using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.Game.Startup;
using Wormline.Gameplay;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>The moving props played in the level lab on a plain lane: what each does to the worm.</summary>
public class MovingPropTests
{
    /// <summary>A straight walled lane with the shipped worm; <paramref name="props"/> adds the pieces under test.</summary>
    static string Lane(string props) => $$"""
        {
          "track": [
            { "kind": "floor", "position": [0, -0.5, 6], "size": [6, 1, 24] },
            { "kind": "wall", "position": [-3.2, 0.3, 6], "size": [0.4, 0.6, 24] },
            { "kind": "wall", "position": [3.2, 0.3, 6], "size": [0.4, 0.6, 24] }
          ],
          {{props}},
          "finish": { "position": [0, 0.5, 17] },
          "worm": { "start": [0, 0.3, 0], "stretchCompliance": 0.005, "densityTest": 0.22 }
        }
        """;

    sealed class Lab : IDisposable
    {
        readonly string root = Directory.CreateTempSubdirectory("wormline-props-").FullName;
        public readonly HeadlessHost Host;
        public ScriptedInput Script;

        public Lab(string level, string script, float dt)
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "levels", "Props.json"), level);
            CoreStatics.ResetAll();
            Host = new HeadlessHost(dt);
            GameSetup.Install(Host.World, new GameSetupOptions { StartLevel = "Props", AssetsDir = root, DataDir = Path.Combine(root, "data") });
            Host.Step(1);
            Assert.NotNull(SnakeRunnerController.Instance);
            Script = Host.UseScript(InputScript.Parse(script, "props"))!;
        }

        public void RunScript() { while (!Script.Finished && Host.FramesRun < 3000) Host.StepFrame(); }

        public static SnakeRunnerController Worm => SnakeRunnerController.Instance!;

        public static List<Vector3> Body(bool ends = true)
        {
            var rope = Worm.Rope;
            var indices = ends ? rope.SolverIndices : rope.SolverIndices.Skip(1).SkipLast(1);
            return indices.Select(i => { var p = rope.Solver!.Positions[i]; return new Vector3(p.X, p.Y, p.Z); }).ToList();
        }

        public void Dispose()
        {
            Host.Dispose();
            CoreStatics.ResetAll();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>A body laid across the lane, then a solid sweeps through where it lies: the body is pushed along
    /// with it, is never inside it nor under the floor, and the worm is whole. The thin post and the arm's tip go at
    /// about the fastest a level may ask (12 units a second).</summary>
    [Theory]
    [InlineData("block", """ "movers": [ { "position": [-2.2, 0.5, 2.5], "size": [1, 1, 1], "travel": [4.4, 0, 0], "moveDuration": 1, "moveDelay": 30, "delayToStart": 1.5 } ] """)]
    [InlineData("block into a held worm", """ "movers": [ { "position": [-1.5, 0.5, 3], "size": [1.2, 1, 1.2], "travel": [3, 0, 0], "moveDuration": 1.5, "moveDelay": 0.5 } ] """)]
    [InlineData("post", """ "movers": [ { "position": [2.2, 0.6, 2], "size": [0.3, 1.2, 0.3], "travel": [-4.4, 0, 0], "moveDuration": 0.37, "moveDelay": 30, "delayToStart": 1.5 } ] """)]
    [InlineData("arm", """ "spinners": [ { "position": [0.6, 0.3, 2.5], "length": 4.4, "width": 0.35, "height": 0.6, "speed": 300, "angle": 0 } ] """)]
    public void A_sweeping_solid_pushes_the_body_along_the_floor_and_never_through_it(string kind, string props)
    {
        // The held worm is pressed on while the block comes at it; the others are laid first.
        string script = kind.Contains("held") ? "wait 1.3\nhold 0.05\ndrag 30 0.2\nhold 1.2\nrelease\n" : "hold 0.6\nrelease\nwait 0.6\n";
        using var lab = new Lab(Lane(props), script, 1f / 60f);
        lab.RunScript();
        var solid = SceneObject.FindAll<SteppedProp>(includeInactive: false).Single().Transform;
        var col = solid.SceneObject.GetComponent<Collider>()!;
        float moved = 0f, lowest = float.MaxValue;
        int frames = (int)(2.5f * 60f);
        for (int f = 0; f < frames; f++)
        {
            lab.Host.StepFrame();
            // Between presses the head and the tail are pinned where they are and cannot be pushed.
            foreach (var p in Lab.Body(ends: false))
            {
                // The worm was laid straight up the middle of the lane.
                moved = MathF.Max(moved, MathF.Abs(p.X));
                lowest = MathF.Min(lowest, p.Y);
                var local = solid.InverseTransformPoint(p);
                var size = ((BoxCollider)col).Size;
                bool inside = MathF.Abs(local.X) < size.X / 2f && MathF.Abs(local.Z) < size.Z / 2f;
                Assert.False(inside, $"{kind}: a particle at {p} was inside the solid at frame {f}");
            }
        }
        Assert.True(moved > 1f, $"{kind}: the body moved at most {moved:0.00} sideways");
        Assert.True(lowest > 0.1f, $"{kind}: a particle went down to y = {lowest:0.00}, through the floor (top at 0)");
        Assert.False(Lab.Worm.HasTorn, $"{kind}: torn by {Lab.Worm.TornBy}");
    }

    const string Gate = """ "gates": [ { "position": [0, 0.5, 2.5], "size": [6, 1, 0.4], "lift": 1.3, "moveDuration": 0.3, {{TIMES}} } ] """;

    /// <summary>A gate is three things by its timetable: open, the worm passes under it; shut, it stops the head
    /// like a wall; dropping onto the body, it tears the worm and the fail card can say so. The same at any rate.</summary>
    [Theory]
    [InlineData("open", """ "delayToStart": 100 """, "hold 0.6\nrelease\nwait 1\n")]
    [InlineData("shut", """ "delayToStart": 0, "closedTime": 100 """, "wait 0.5\nhold 1\nrelease\nwait 1\n")]
    [InlineData("dropping", """ "delayToStart": 1.2, "closedTime": 1, "openTime": 1 """, "hold 0.6\nrelease\nwait 1.5\n")]
    public void A_gate_lets_the_worm_under_stops_it_or_crushes_it_by_its_timetable(string state, string times, string script)
    {
        foreach (float hz in new[] { 30f, 60f, 144f })
        {
            using var lab = new Lab(Lane(Gate.Replace("{{TIMES}}", times)), script, 1f / hz);
            float furthest = float.MinValue;
            while (!lab.Script.Finished && lab.Host.FramesRun < 3000)
            {
                lab.Host.StepFrame();
                furthest = MathF.Max(furthest, Lab.Worm.HeadPosition.Z);
            }
            var worm = Lab.Worm;
            string at = $"{state} at {hz} Hz: head reached z = {furthest:0.00}, torn by {worm.TornBy}";
            switch (state)
            {
                case "open":
                    Assert.True(furthest > 3.5f, at);
                    Assert.False(worm.HasTorn, at);
                    break;
                case "shut":
                    // The slab's near face is at 2.3 and the head is 0.22 round.
                    Assert.True(furthest < 2.3f, at);
                    Assert.NotEqual(TearCause.Crush, worm.TornBy);
                    break;
                default:
                    Assert.Equal(TearCause.Crush, worm.TornBy);
                    break;
            }
        }
    }

    /// <summary>The timetable's ends: a gate is open until its delay, closed between its drop and its lift, and
    /// comes round again after one whole cycle.</summary>
    [Theory]
    [InlineData(0.5f, 1f, false)]
    [InlineData(1.15f, 0.5f, true)]   // half way down
    [InlineData(1.5f, 0f, false)]     // shut
    [InlineData(2.45f, 0.5f, false)]  // half way up
    [InlineData(3f, 1f, false)]       // open again
    [InlineData(5.1f, 0f, false)]     // one cycle (3.6 s) after the shut moment
    public void A_gate_keeps_its_timetable(float t, float openness, bool dropping)
    {
        var (o, d) = PropGate.Timetable(t, delay: 1f, move: 0.3f, shut: 1f, open: 2f);
        Assert.Equal(openness, o, 3);
        Assert.Equal(dropping, d);
    }
}
