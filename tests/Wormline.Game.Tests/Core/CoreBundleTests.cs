/*
 * Checks how asset bundles are found, opened and read, together with two small tools, the
 * coordinate finder and the shuffle. The bundle tests write real zip archives into a temporary
 * folder through BundleFolder, then load them with BundleLoaderModule as the game would. Failures
 * are judged by a null result plus the number of failed assertions the fixture's logger counted.
 * The picture used is built byte by byte in TinyPng, so its pixels are known exactly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Wormline.Framework.FilesLoader;
using Wormline.Framework.Tools;
using Wormline.Framework.Platform;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

public class CoreBundleTests
{
    /// <summary>
    /// Backslash and drive-letter names must be refused on every system the tests run on, even
    /// where the platform would take those characters as part of a plain file name.
    /// </summary>
    [Theory]
    [InlineData("level.bundle", true)]
    [InlineData("with space.zip", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../outside.bundle", false)]
    [InlineData("sub/inner.bundle", false)]
    [InlineData("sub\\inner.bundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\win.ini", false)]
    [InlineData("C:evil", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void Only_a_plain_file_name_joins_the_folder(string name, bool joins)
    {
        using var dir = new TempDir();
        // A refused name gives null rather than an exception, so callers have to test for it.
        var joined = AssetPaths.SafeJoin(dir.Path, name);
        Assert.Equal(joins, joined is not null);
        if (joined is not null) Assert.Equal(System.IO.Path.Combine(dir.Path, name), joined);
    }

    /// <summary>
    /// Points AssetPaths at a temporary folder for the length of one test. It must be disposed, or
    /// later code on the same setting would look in a folder that is gone.
    /// </summary>
    sealed class BundleFolder : IDisposable
    {
        public readonly TempDir Root = new();
        public readonly CoreFixture Core = new();
        readonly string? previous;
        public string Streaming => System.IO.Path.Combine(Root.Path, "StreamingAssets");

        public BundleFolder()
        {
            Directory.CreateDirectory(Streaming);
            // The old value has to be read before it is overwritten, as Dispose puts it back.
            previous = AssetPaths.AssetsDir;
            AssetPaths.AssetsDir = Root.Path;
        }

        public void Write(string path, params (string name, byte[] bytes)[] entries)
        {
            // Create mode fails if the file already exists, so each path can be written once. The
            // archive is complete only after it is disposed, which happens before this method
            // returns.
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            foreach (var (name, bytes) in entries)
            {
                // A zip being created allows one open entry at a time, so each stream is closed
                // before the next entry starts.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }

        public void Dispose()
        {
            // The setting is restored before the folder is deleted, so it never names a missing
            // folder.
            AssetPaths.AssetsDir = previous ?? "";
            Core.Dispose();
            Root.Dispose();
        }
    }

    [Fact]
    public void A_bundle_hands_out_text_images_and_meshes_by_name()
    {
        using var b = new BundleFolder();
        b.Write(System.IO.Path.Combine(b.Streaming, "art.bundle"),
            ("texts/greeting.txt", Encoding.UTF8.GetBytes("hello")),
            ("swatch.png", TinyPng()),
            ("quad.obj", Encoding.UTF8.GetBytes("v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nf 1 2 3 4\n")));
        var controller = new BundleLoaderModule().ConstructBundleController("art.bundle");

        // An asset is asked for by bare name: the entry texts/greeting.txt answers to "greeting",
        // without folder or extension, and the extension decides the type that comes back.
        Assert.Equal("hello", Assert.IsType<TextAsset>(controller.LoadAsset("greeting")).Text);
        var tex = Assert.IsType<Texture2D>(controller.LoadAsset("swatch"));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // The file's top row is red, green; row 0 of the texture is the bottom row.
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(0, 1));
        Assert.Equal(new Color(0, 1, 0, 1), tex.GetPixel(1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), tex.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 255, 255, 128), tex.GetPixel(1, 0));
        var mesh = Assert.IsType<Mesh>(controller.LoadAsset("quad"));
        Assert.Equal(4, mesh.VertexCount);
        // The file counts vertices from 1 and the mesh from 0. The four-sided face becomes two
        // triangles that share its first corner: 0, 1, 2 and 0, 2, 3.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);

        Assert.Null(controller.LoadAsset("absent"));
        // The single failure comes from the absent name, so the three loads that worked reported
        // none.
        Assert.Equal(1, b.Core.Logger.FailedAssertions);
    }

    [Theory]
    [InlineData("missing.bundle")]
    [InlineData("../outside.bundle")]
    [InlineData("sub/inner.bundle")]
    public void A_missing_file_and_a_name_leaving_the_folder_fail_alike(string name)
    {
        using var b = new BundleFolder();
        // Both escape targets exist, so only the name rule keeps them out.
        b.Write(System.IO.Path.Combine(b.Root.Path, "outside.bundle"), ("secret.txt", "x"u8.ToArray()));
        Directory.CreateDirectory(System.IO.Path.Combine(b.Streaming, "sub"));
        b.Write(System.IO.Path.Combine(b.Streaming, "sub", "inner.bundle"), ("secret.txt", "x"u8.ToArray()));
        using var console = Log.CaptureThread();

        var controller = new BundleLoaderModule().ConstructBundleController(name);
        // A controller is returned even on failure; its null Bundle is what marks it as unusable.
        Assert.Null(controller.Bundle);
        Assert.Equal(1, b.Core.Logger.FailedAssertions);
        Assert.Single(console.Errors);
    }

    // A 2×2 RGBA image: rows red, green / blue, half-transparent white; the second row uses the "sub" filter.
    static byte[] TinyPng()
    {
        // Each row begins with its filter number. In the second row the last pixel is stored as
        // differences from blue: 255 + 0, 255 + 0, 0 + 255, and 129 + 255 = 384, which wraps to
        // 128 in a byte.
        byte[] rows =
        {
            0, 255, 0, 0, 255, 0, 255, 0, 255,
            1, 0, 0, 255, 255, 255, 255, 0, 129, // sub filter: each byte adds the one four to the left
        };
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 2);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 2);
        // Eight bits per channel and colour type 6, which is RGBA; the last three header bytes
        // stay 0 for the standard compression and filtering without interlacing.
        header[8] = 8; header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();

        static void Chunk(Stream s, string type, byte[] body)
        {
            var len = new byte[4];
            // The length counts the body alone, without the type or the checksum, and PNG stores
            // it with the high byte first.
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            s.Write(len);
            s.Write(Encoding.ASCII.GetBytes(type));
            s.Write(body);
            s.Write(new byte[4]); // the reader does not check the checksum
        }
    }

    [Fact]
    public void Children_are_found_within_a_hundred_thousandth_of_a_coordinate_once_per_match()
    {
        using var f = new CoreFixture();
        var container = new SceneObject("container").Transform;
        var a = new SceneObject("a", container).Transform;
        var b = new SceneObject("b", container).Transform;
        a.LocalPosition = new Vector3(1, 0, 0);
        b.LocalPosition = new Vector3(0, 2, 0);

        // Results follow the order of the coordinates asked for. The first is off by about
        // 0.000001 and finds b, the second is off by 0.001 and finds nothing, and the repeated
        // third finds a twice.
        var found = FinderTool.FindObjectsByCoords(container, new[]
        {
            new Vector3(0, 2.000001f, 0), new Vector3(1.001f, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 0),
        });
        Assert.Equal(new[] { b, a, a }, found);
    }

    [Fact]
    public void The_seeded_shuffle_gives_one_permutation_per_seed_and_short_arrays_stay()
    {
        int[] Shuffled(int seed) { var x = Enumerable.Range(0, 20).ToArray(); Utils.Shuffle(x, seed); return x; }
        Assert.Equal(Shuffled(7), Shuffled(7));
        Assert.NotEqual(Shuffled(7), Shuffled(8));
        // Sorting brings back 0 to 19, which proves that nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), Shuffled(7).OrderBy(v => v));

        var one = new[] { 42 };
        Utils.Shuffle(one);
        Utils.Shuffle(Array.Empty<int>(), 3);
        Assert.Equal(new[] { 42 }, one);

        using var host = new HeadlessHost(); // the engine's generator is the world's
        Rng.Seed(1);
        var engine = Enumerable.Range(0, 20).ToArray();
        Utils.Shuffle(engine);
        Assert.Equal(Enumerable.Range(0, 20), engine.OrderBy(v => v));
    }
}
