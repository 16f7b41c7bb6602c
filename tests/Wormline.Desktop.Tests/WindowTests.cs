using System.Numerics;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Real-window drawing, read back from the screenshot of the last frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowRunner runner, ITestOutputHelper output)
{
    static readonly Color Sky = new(0.1f, 0.1f, 0.1f);

    /// <summary>Builds a scene in a fresh world, draws <paramref name="frames"/> frames in a window and returns the last one.</summary>
    Png Render(int width, int height, Action<World> build, int frames = 2, Action<World, int>? beforeFrame = null)
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var file = Path.Combine(Path.GetTempPath(), $"wormline-test-{Guid.NewGuid():N}.png");
        try
        {
            runner.Run(() =>
            {
                var world = new World();
                try
                {
                    world.Screen.Width = width; world.Screen.Height = height;
                    var options = new HostOptions { Width = width, Height = height, FixedDt = 1f / 60f, Frames = frames, Screenshot = file };
                    using var window = new DesktopWindow(world, options, null);
                    build(world);
                    window.Run(new FrameStats(), beforeFrame is null ? null : f => beforeFrame(world, f));
                }
                finally { world.Dispose(); }
                return 0;
            });
            var png = Png.Read(file);
            output.WriteLine($"rendered {png.Width}x{png.Height}");
            return png;
        }
        finally { if (File.Exists(file)) File.Delete(file); }
    }

    [SkippableFact]
    public void AnObjectAtPlusXAppearsRightOfCentre()
    {
        var png = Render(200, 200, _ =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Sky);
            TestScenes.AddQuad("Right", new Vector3(3, 0, 0), 1.5f, TestScenes.Unlit(Color.Red));
            TestScenes.AddQuad("Up", new Vector3(0, 3, 0), 1.5f, TestScenes.Unlit(Color.Green));
        });
        var red = png.Find(p => TestScenes.Near(p, Color.Red));
        var green = png.Find(p => TestScenes.Near(p, Color.Green));
        Assert.NotEmpty(red);
        Assert.NotEmpty(green);
        Assert.True(red.Average(p => p.x) > 120, $"red centre x = {red.Average(p => p.x):F1}, expected right of 100");
        Assert.InRange(red.Average(p => p.y), 90, 110);
        // +y is up: the green quad sits above the centre (smaller row numbers from the top).
        Assert.True(green.Average(p => p.y) < 80, $"green centre y = {green.Average(p => p.y):F1}");
        Assert.InRange(green.Average(p => p.x), 90, 110);
    }

    [SkippableFact]
    public void BackFacesAreCulledAndFrontFacesDrawn()
    {
        var png = Render(200, 200, _ =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Sky);
            TestScenes.AddQuad("Front", new Vector3(-2, 0, 0), 2f, TestScenes.Unlit(Color.Red));
            var back = TestScenes.AddQuad("Back", new Vector3(2, 0, 0), 2f, TestScenes.Unlit(Color.Blue));
            back.Transform.Rotation = Mathx.Euler(0, 180, 0); // now facing away from the camera
        });
        Assert.NotEmpty(png.Find(p => TestScenes.Near(p, Color.Red)));
        Assert.Empty(png.Find(p => TestScenes.Near(p, Color.Blue)));
    }

    [SkippableTheory]
    [InlineData(1f, 0f, false)]
    [InlineData(0.01f, -1f, true)]
    public void MainTextureScaleAndOffsetChooseWhatIsSampled(float scale, float offset, bool expectRed)
    {
        // Only the two bottom rows (v < 0.02) are red: scale 0.01 with offset −1 samples v in [−1, −0.99],
        // which repeat wrapping brings to [0, 0.01].
        var tex = new Texture2D(4, 100) { Filter = TextureFilter.Point, Wrap = TextureWrap.Repeat };
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, y < 2 ? Color.Red : Color.Blue);
        tex.Apply();
        var png = Render(100, 100, _ =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Sky);
            var mat = TestScenes.Unlit(Color.White);
            mat.MainTexture = tex;
            mat.MainTextureScale = new Vector2(1, scale);
            mat.MainTextureOffset = new Vector2(0, offset);
            TestScenes.AddQuad("Textured", Vector3.Zero, 6f, mat);
        });
        var centre = png[50, 50];
        output.WriteLine($"centre pixel {centre}");
        Assert.True(TestScenes.Near(centre, expectRed ? Color.Red : Color.Blue), $"centre pixel {centre}");
    }
}
