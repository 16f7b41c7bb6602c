using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>What a level shows at its start in a landscape window, against the portrait window it was framed in.</summary>
public class WideWindowFramingTests
{
    static string AssetsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/levels");
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AssetsDir(), "levels"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>Normalised screen position (−1 … 1 on both axes, +y up) of a world point, or null behind the camera.</summary>
    static Vector2? Project(Camera cam, Vector3 world)
    {
        var t = cam.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z <= cam.NearClip) return null;
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Vector2(local.X / (local.Z * tan * cam.Aspect), local.Y / (local.Z * tan));
    }

    static bool InView(Vector2? p) => p is { } v && MathF.Abs(v.X) <= 1f && MathF.Abs(v.Y) <= 1f;

    /// <summary>The head, the finish and the nearest saw or candy ahead of the head, projected after the start settles,
    /// and the worm's head-to-tail length on the screen in pixels.</summary>
    static (Vector2? head, Vector2? finish, Vector2? next, float bodyPixels) Framing(string level, int width, int height)
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost(width: width, height: height);
        var data = Directory.CreateTempSubdirectory("wormline-framing-").FullName;
        try
        {
            GameSetup.Install(host.World, new GameSetupOptions { StartLevel = level, AssetsDir = AssetsDir(), DataDir = data });
            host.Step(30);
            var cam = Camera.Main!;
            var worm = SnakeRunnerController.Instance!;
            var head = worm.HeadPosition;
            var finish = SceneObject.FindFirst<FinishLevel>()!.Transform.Position;
            var ahead = SceneObject.FindAll<SawObstacle>().Select(s => s.Transform.Position)
                .Concat(SceneObject.FindAll<Candy>().Select(c => c.Transform.Position))
                .Where(p => p.Z > head.Z + 0.5f).OrderBy(p => p.Z).Cast<Vector3?>().FirstOrDefault();
            // The worm's drawn size: its head-to-tail line, in pixels of this window.
            var tail = worm.Rope.GetParticlePosition(worm.Rope.ParticleCount - 1);
            var (h, t) = (Project(cam, head)!.Value, Project(cam, tail)!.Value);
            float pixels = Vector2.Distance(new Vector2(h.X * width, h.Y * height), new Vector2(t.X * width, t.Y * height)) / 2f;
            return (Project(cam, head), Project(cam, finish), ahead is { } a ? Project(cam, a) : null, pixels);
        }
        finally
        {
            CoreStatics.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_landscape_window_shows_at_the_start_what_the_portrait_one_shows(string level)
    {
        var portrait = Framing(level, 540, 960);
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            var wide = Framing(level, w, h);
            Assert.True(InView(wide.head), $"{level} at {w}x{h}: head at {wide.head}");
            Assert.True(InView(wide.finish) || InView(wide.next), $"{level} at {w}x{h}: neither the finish ({wide.finish}) nor the next obstacle ({wide.next}) in view");
            if (InView(portrait.finish)) Assert.True(InView(wide.finish), $"{level} at {w}x{h}: finish at {wide.finish}, in portrait {portrait.finish}");
            if (InView(portrait.next)) Assert.True(InView(wide.next), $"{level} at {w}x{h}: next obstacle at {wide.next}, in portrait {portrait.next}");
            // The camera moves in along its line to the head: the head keeps its height on the screen, and the worm is
            // drawn at least as large as in the taller portrait window (without the move it was three quarters).
            Assert.Equal(portrait.head!.Value.Y, wide.head!.Value.Y, 2);
            Assert.True(wide.bodyPixels >= portrait.bodyPixels, $"{level} at {w}x{h}: the worm {wide.bodyPixels:F0} px long, in portrait {portrait.bodyPixels:F0} px");
        }
    }
}
