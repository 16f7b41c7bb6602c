using System.Numerics;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Real-window drawing, read back from the screenshot of the last frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowRunner runner, ITestOutputHelper output)
{
    static readonly Color Sky = new(0.1f, 0.1f, 0.1f);

    Png Render(int width, int height, Action<World> build, int frames = 2, Action<World, int>? beforeFrame = null)
        => runner.Render(output, width, height, build, frames, beforeFrame);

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

    [Fact]
    public void RecalculatedCubeNormalsMatchTheWinding()
    {
        // The engine's own normals (from the winding) must point out of the cube, or lighting would be inside out.
        var cube = TestScenes.Cube();
        var given = cube.Normals.ToArray();
        cube.RecalculateNormals();
        for (int i = 0; i < given.Length; i++) Assert.True(Vector3.Dot(given[i], cube.Normals[i]) > 0.5f);
    }

    [SkippableFact]
    public void TransparentSurfacesBlendBackToFront()
    {
        var png = Render(100, 100, _ =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Color.Black);
            // Created near first: drawing in creation order would put the far red over the near blue.
            var near = TestScenes.Unlit(new Color(0, 0, 1, 0.5f)); near.Blend = BlendMode.Transparent;
            var far = TestScenes.Unlit(new Color(1, 0, 0, 0.5f)); far.Blend = BlendMode.Transparent;
            TestScenes.AddQuad("Near", new Vector3(0, 0, 0), 4f, near);
            TestScenes.AddQuad("Far", new Vector3(0, 0, 2), 4f, far);
        });
        var c = png[50, 50];
        output.WriteLine($"centre {c}");
        // Far first, then near: blue 0.5, red 0.25.
        Assert.InRange((int)c.b, 110, 145);
        Assert.InRange((int)c.r, 50, 80);
    }

    [SkippableFact]
    public void ADynamicMeshIsRefilledInPlaceWhenItsVerticesMove()
    {
        var mesh = TestScenes.Quad();
        mesh.MarkDynamic();
        int rebuilds = 0, inPlace = 0;
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var file = Path.Combine(Path.GetTempPath(), $"wormline-test-{Guid.NewGuid():N}.png");
        try
        {
            runner.RunWindow(output, () =>
            {
                var world = new World();
                try
                {
                    var options = new HostOptions { Width = 100, Height = 100, FixedDt = 1f / 60f, Frames = 6, Screenshot = file };
                    using var window = new DesktopWindow(world, options);
                    TestScenes.AddCamera(new Vector3(0, 0, -10), Sky);
                    TestScenes.AddMesh("Dyn", mesh, Vector3.Zero, new Vector3(3, 3, 1), TestScenes.Unlit(Color.Red));
                    window.Run(f =>
                    {
                        if (f < 2) return;
                        // Slide the quad to the right, in place, one step per frame.
                        var v = mesh.Vertices;
                        for (int i = 0; i < v.Length; i++) v[i].X += 0.3f;
                        mesh.MarkChanged();
                    });
                    var entry = window.Renderer.Scene.Meshes.Get(mesh)!;
                    rebuilds = entry.Rebuilds; inPlace = entry.InPlaceUpdates;
                }
                finally { world.Dispose(); }
                return 0;
            });
            var png = Png.Read(file);
            var red = png.Find(p => TestScenes.Near(p, Color.Red));
            Assert.NotEmpty(red);
            Assert.True(red.Average(p => p.x) > 65, $"red centre x {red.Average(p => p.x):F1}");
            Assert.Equal(1, rebuilds);
            Assert.Equal(4, inPlace);
        }
        finally { if (File.Exists(file)) File.Delete(file); }
    }

    [SkippableFact]
    public void AWormGainingAndLosingSegmentsKeepsItsGpuBuffers()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        int rebuilds = 0, inPlace = 0, changes = 0;
        // The hook is the window world's; it goes with that world.
        runner.RunWindow(output, () =>
        {
            var world = new World();
            try
            {
                var options = new HostOptions { Width = 160, Height = 160, FixedDt = 1f / 60f, Frames = 24 };
                using var window = new DesktopWindow(world, options);
                TestScenes.AddCamera(new Vector3(0, 6, -4), Sky).Transform.LookAt(new Vector3(0, 0, 2));
                Rope rope;
                Wormline.Game.Art.WormBodyRig rig;
                // One batch, so the body's parts are all in place before its components wake.
                using (world.BeginBatch())
                {
                    var root = new SceneObject("Level");
                    root.AddComponent<RopeSolver>();
                    var wormObject = new SceneObject("Worm", root.Transform);
                    rope = wormObject.AddComponent<Rope>();
                    rope.PathPoints = new List<Vector3> { new(0, 0.3f, 4), new(0, 0.3f, 0) };
                    rope.RestSpacing = 0.35f;
                    rope.ParticleRadius = 0.25f;
                    wormObject.AddComponent<RopeCursor>();
                    wormObject.AddComponent<PathSmoother>();
                    rig = Wormline.Game.Art.WormArt.CreateWormBody(wormObject);
                    rig.Generator._segmentCount = 6;
                }
                var link = new Wormline.WormVisuals.WormBodyLink(rig.Renderer, rope);
                Wormline.WormVisuals.SnkeMeshGenerator.FindWorm = () => link;
                int[] counts = { 7, 5, 9, 6, 12, 3 };
                int last = -1;
                window.Run(f =>
                {
                    if (rig.Generator.GeneratedSegmentCount != last) { changes++; last = rig.Generator.GeneratedSegmentCount; }
                    if (f >= 4) rig.Generator._segmentCount = counts[f % counts.Length];
                });
                var entry = window.Renderer.Scene.Meshes.Get(rig.Renderer.DeformedMesh!)!;
                rebuilds = entry.Rebuilds; inPlace = entry.InPlaceUpdates;
            }
            finally { world.Dispose(); }
            return 0;
        });
        // Built once when first drawn; every later frame, most of them changing the segment count, refilled in place.
        Assert.True(changes >= 15, $"the segment count changed {changes} times");
        Assert.Equal(1, rebuilds);
        Assert.True(inPlace >= 20, $"{inPlace} in-place updates");
    }

    [SkippableFact]
    public void AMeshPastSixtyFiveThousandVerticesIsDrawnInChunksWhole()
    {
        // 301 × 241 = 72,541 vertices: more than 16-bit indices reach, so it must be split.
        const int cols = 300, rows = 240;
        var v = new Vector3[(cols + 1) * (rows + 1)];
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= cols; x++) v[y * (cols + 1) + x] = new Vector3(x / (float)cols - 0.5f, y / (float)rows - 0.5f, 0);
        var tris = new List<int>();
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                int a = y * (cols + 1) + x, b = a + cols + 1;
                tris.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 }); // clockwise from −z
            }
        var mesh = new Mesh { Name = "Grid" };
        mesh.Vertices = v;
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        int chunks = 0;
        var png = RenderWith(100, 100, window =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Sky);
            TestScenes.AddMesh("Grid", mesh, Vector3.Zero, new Vector3(10, 10, 1), TestScenes.Unlit(Color.Red));
        }, window => chunks = window.Renderer.Scene.Meshes.Get(mesh)!.SubMeshes[0].Length);
        Assert.Equal(2, chunks);
        // The grid fills rows 7..93 of the frame; the second chunk holds its top tenth (rows 7..15).
        Assert.True(TestScenes.Near(png[50, 90], Color.Red), $"bottom {png[50, 90]}");
        Assert.True(TestScenes.Near(png[50, 10], Color.Red), $"top {png[50, 10]}");
        Assert.True(TestScenes.Near(png[50, 50], Color.Red), $"middle {png[50, 50]}");
        Assert.False(TestScenes.Near(png[50, 2], Color.Red), "the grid should end inside the frame");
    }

    /// <summary>Like <see cref="Render"/>, with a look at the window after the frames.</summary>
    Png RenderWith(int width, int height, Action<DesktopWindow> build, Action<DesktopWindow> after, int frames = 2)
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var file = Path.Combine(Path.GetTempPath(), $"wormline-test-{Guid.NewGuid():N}.png");
        try
        {
            runner.RunWindow(output, () =>
            {
                var world = new World();
                try
                {
                    var options = new HostOptions { Width = width, Height = height, FixedDt = 1f / 60f, Frames = frames, Screenshot = file };
                    using var window = new DesktopWindow(world, options);
                    build(window);
                    window.Run();
                    after(window);
                }
                finally { world.Dispose(); }
                return 0;
            });
            return Png.Read(file);
        }
        finally { if (File.Exists(file)) File.Delete(file); }
    }

    [SkippableFact]
    public void TheSunCastsAShadowOnTheFloor()
    {
        var png = Render(160, 160, world =>
        {
            SceneLighting.Of(world).SunDirection = Vector3.Normalize(new Vector3(1, -1, 0));
            var cam = TestScenes.AddCamera(new Vector3(0, 8, 0), Sky);
            cam.Transform.Rotation = Mathx.Euler(90, 0, 0); // looking straight down, +z at the top of the screen
            var floor = new Material("Floor") { Color = new Color(0.5f, 0.5f, 0.5f) };
            var f = TestScenes.AddMesh("Floor", TestScenes.Quad(), Vector3.Zero, new Vector3(12, 12, 1), floor);
            f.Transform.Rotation = Mathx.Euler(90, 0, 0); // facing up
            TestScenes.AddMesh("Box", TestScenes.Cube(), new Vector3(0, 1.5f, 0), Vector3.One, new Material("Box") { Color = Color.Red });
        });
        // The shadow falls 1.5 units towards +x of the box; the same spot towards −x is in the sun.
        int shadow = Brightness(png[80 + 21, 80]), sunlit = Brightness(png[80 - 21, 80]);
        output.WriteLine($"shadow {png[101, 80]} sunlit {png[59, 80]}");
        Assert.True(shadow < sunlit * 0.75, $"shadow {shadow} vs sunlit {sunlit}");
        // Under the camera, +x is on the right: the red box sits in the middle.
        Assert.True(TestScenes.Near(png[80, 80], Color.Red, 110));
    }

    [SkippableFact]
    public void TheSkyFillsOnlyWhatThePiecesLeaveEmptyAndShowsThroughTransparentOnes()
    {
        var top = new Color(0f, 0f, 1f);
        var png = Render(120, 120, _ =>
        {
            var cam = TestScenes.AddCamera(new Vector3(0, 0, -10), Color.Black);
            cam.BackgroundTopColor = top;
            TestScenes.AddQuad("Opaque", new Vector3(-2, 0, 0), 2.5f, TestScenes.Unlit(Color.Red));
            var glass = TestScenes.Unlit(new Color(0f, 1f, 0f, 0.5f));
            glass.Blend = BlendMode.Transparent;
            TestScenes.AddQuad("Glass", new Vector3(2, 4, 0), 2.5f, glass);
        });
        output.WriteLine($"top {png[60, 2]} opaque {png[39, 60]} glass {png[81, 14]} bottom {png[60, 117]}");
        // Looking level, the fade runs from the top row to the horizon at the centre.
        Assert.True(TestScenes.Near(png[60, 2], top, 30), $"top row {png[60, 2]}");
        Assert.True(TestScenes.Near(png[60, 117], Color.Black, 10), $"below the horizon {png[60, 117]}");
        // The sky never covers an opaque piece drawn before it.
        Assert.True(TestScenes.Near(png[39, 60], Color.Red, 10), $"opaque piece {png[39, 60]}");
        // Half-transparent green over the upper sky: green mixed with blue, not with the cleared black.
        var g = png[81, 14];
        Assert.True(g.g > 100 && g.b > 50, $"transparent piece over the sky {g}");
    }

    [SkippableFact]
    public void WithoutSunShadowsTheFloorIsLitEvenlyBesideTheBox()
    {
        var png = Render(160, 160, world =>
        {
            var light = SceneLighting.Of(world);
            light.SunDirection = Vector3.Normalize(new Vector3(1, -1, 0));
            light.ShadowDistance = 0;
            var cam = TestScenes.AddCamera(new Vector3(0, 8, 0), Sky);
            cam.Transform.Rotation = Mathx.Euler(90, 0, 0);
            var f = TestScenes.AddMesh("Floor", TestScenes.Quad(), Vector3.Zero, new Vector3(12, 12, 1), new Material("Floor") { Color = new Color(0.5f, 0.5f, 0.5f) });
            f.Transform.Rotation = Mathx.Euler(90, 0, 0);
            TestScenes.AddMesh("Box", TestScenes.Cube(), new Vector3(0, 1.5f, 0), Vector3.One, new Material("Box") { Color = Color.Red });
        });
        // Where the shadow would fall and its mirror spot in the sun: both sunlit alike, and lit, not black.
        int away = Brightness(png[80 + 21, 80]), sunlit = Brightness(png[80 - 21, 80]);
        output.WriteLine($"where the shadow would be {png[101, 80]}, the mirror spot {png[59, 80]}");
        Assert.InRange(away, sunlit - 6, sunlit + 6);
        Assert.True(sunlit > 60, $"the floor should be lit: {png[59, 80]}");
        Assert.True(TestScenes.Near(png[80, 80], Color.Red, 110));
    }

    [SkippableFact]
    public void AnOrthographicCameraShowsItsSizeAboveAndBelowTheCentre()
    {
        var png = Render(100, 200, _ =>
        {
            var cam = TestScenes.AddCamera(new Vector3(0, 0, -10), Sky, orthographic: true);
            cam.OrthographicSize = 4; // 8 units from bottom to top, 4 across
            TestScenes.AddQuad("Half", new Vector3(1, 0, 0), 2f, TestScenes.Unlit(Color.Red));
        });
        var red = png.Find(p => TestScenes.Near(p, Color.Red));
        // A 2 × 2 quad at x = 1: a quarter of the height (50 px) and half the width, on the right half.
        Assert.InRange(red.Max(p => p.y) - red.Min(p => p.y) + 1, 48, 52);
        Assert.InRange(red.Min(p => p.x), 49, 51);
        Assert.InRange(red.Max(p => p.x), 98, 99);
    }

    [SkippableFact]
    public void VertexColoursTintTheSurface()
    {
        var png = Render(100, 100, _ =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Color.Black);
            var mesh = TestScenes.Quad();
            mesh.Colors = new[] { Color.Green, Color.Green, Color.Green, Color.Green };
            TestScenes.AddMesh("Tinted", mesh, Vector3.Zero, new Vector3(4, 4, 1), TestScenes.Unlit(Color.White));
        });
        output.WriteLine($"centre {png[50, 50]}");
        Assert.True(TestScenes.Near(png[50, 50], Color.Green), $"centre {png[50, 50]}");
    }

    [SkippableFact]
    public void ParticlesDrawAsCameraFacingDotsInTheirColour()
    {
        var png = Render(120, 120, world =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Color.Black);
            // In a batch, so that the effect wakes (and bursts) with the settings below.
            using var batch = world.BeginBatch();
            var o = new SceneObject("Sparks");
            var fx = o.AddComponent<ParticleEffect>();
            fx.BurstCount = 30; fx.StartSpeedMin = fx.StartSpeedMax = 0.01f; fx.Gravity = 0;
            fx.LifeMin = fx.LifeMax = 10; fx.StartSize = fx.EndSize = 1.5f;
            fx.StartColor = Color.Green; fx.EndColor = Color.Green;
        });
        output.WriteLine($"centre {png[60, 60]}");
        var green = png.Find(p => p.g > 150 && p.r < 80 && p.b < 80);
        Assert.NotEmpty(green);
        // Round, soft dots around the centre: the middle is filled, the quad's corners are not.
        Assert.InRange(green.Average(p => p.x), 55, 65);
        Assert.InRange(green.Average(p => p.y), 55, 65);
        int span = green.Max(p => p.x) - green.Min(p => p.x);
        Assert.InRange(span, 5, 25);
    }

    static int Brightness((byte r, byte g, byte b, byte a) p) => p.r + p.g + p.b;
}
