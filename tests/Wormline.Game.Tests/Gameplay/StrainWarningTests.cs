using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game.Tests.LevelFlow;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>The over-stretch warning told by shape: the body swells in pulses and a meter over the head fills.</summary>
public class StrainWarningTests
{
    /// <summary>The body mesh's greatest half-width across the sweep (x), as drawn this frame.</summary>
    static float BodyWidth(SnakeRunnerController worm)
    {
        var mesh = worm.ropeMeshRenderer.DeformedMesh!;
        var v = mesh.Vertices;
        float lo = float.MaxValue, hi = float.MinValue;
        // The widest slice: the width across x of the vertices near the body's middle.
        float zMid = 0f;
        for (int i = 0; i < v.Length; i++) zMid += v[i].Z;
        zMid /= v.Length;
        for (int i = 0; i < v.Length; i++)
            if (MathF.Abs(v[i].Z - zMid) < 0.3f) { lo = MathF.Min(lo, v[i].X); hi = MathF.Max(hi, v[i].X); }
        return hi - lo;
    }

    /// <summary>Holds Level_Test_New_2's worm on past its reach until it tears; per strained frame the warning's
    /// level and width and the drawn body's width. <paramref name="warn"/> false turns the warning off.</summary>
    static List<(float Level, float Width, float Body, float Fill, float Alpha)> Overstretch(bool warn, out bool tore, out float afterAlpha)
    {
        var frames = new List<(float, float, float, float, float)>();
        using (var run = new GameRun(startLevel: "Level_Test_New_2"))
        {
            run.Host.Step(30);
            var warning = SceneObject.FindFirst<StrainWarning>()!;
            warning.Enabled = warn;
            var worm = SnakeRunnerController.Instance!;
            Assert.Equal(1f, warning.Width);
            Assert.Equal(0f, warning._group!.Alpha);
            run.Host.PointerDown(270, 600);
            for (int f = 0; f < 600 && !worm.HasTorn; f++)
            {
                run.Host.Step(1);
                frames.Add((warning.Level, warning.Width, BodyWidth(worm), warning._fill!.FillAmount, warning._group!.Alpha));
            }
            run.Host.PointerUp();
            tore = worm.HasTorn;
            run.Host.Step(2);
            afterAlpha = warning._group!.Alpha;
        }
        CoreStatics.ResetAll();
        return frames;
    }

    [Fact]
    public void Held_past_its_reach_the_worm_swells_in_pulses_and_the_meter_fills_until_the_tear()
    {
        var warned = Overstretch(true, out bool tore, out float afterAlpha);
        var plain = Overstretch(false, out _, out _);
        Assert.True(tore, "the worm held on past its reach did not tear");
        Assert.Equal(plain.Count, warned.Count);
        float widest = 0f, lastLevel = 0f;
        bool levelFell = false;
        for (int i = 1; i < warned.Count; i++)
        {
            var w = warned[i];
            // The same play without the warning draws the same body but for the swelling (of this frame or the
            // last: the body is bent once a frame, some frames before the warning moves).
            float before = warned[i - 1].Width;
            Assert.InRange(w.Body / plain[i].Body, MathF.Min(before, w.Width) - 0.01f, MathF.Max(before, w.Width) + 0.01f);
            widest = MathF.Max(widest, w.Body / plain[i].Body);
            if (w.Level == 0f) { Assert.Equal(1f, w.Width); Assert.Equal(0f, w.Alpha); continue; }
            Assert.InRange(w.Width, 1f, 1f + StrainWarning.PulseWidth);
            Assert.Equal(w.Level, w.Fill);
            Assert.Equal(1f, w.Alpha);
            levelFell |= w.Level < lastLevel;
            lastLevel = w.Level;
        }
        Assert.True(widest > 1.1f, $"the pulses never swelled the drawn body past {widest}");
        Assert.False(levelFell, "the meter went back while the worm was still held past its reach");
        Assert.Equal(0f, afterAlpha);
    }
}
