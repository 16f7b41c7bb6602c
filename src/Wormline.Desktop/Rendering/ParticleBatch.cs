/*
 * Keeps one fixed-size mesh whose indices, texture coordinates and normals are written once in the
 * constructor, so that later only positions and colours go to the GPU. Build packs the particles'
 * quads from the start of those arrays, and One writes a single white quad there. Both overwrite
 * the same buffers, so draw a returned mesh before calling either again. What they return shares
 * its buffers with the field, so only Dispose may unload it.
 */
using System.Numerics;
using Raylib_cs;
using Wormline.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Wormline.Desktop.Rendering;

/// <summary>All particles of a frame as camera-facing quads in one dynamic mesh, refilled in place each frame.</summary>
sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>
    /// 8192 quads make 32,768 vertices, so the highest index is 32,767.
    /// </summary>
    public const int Capacity = 8192; // quads; 4 vertices each stays under the 16-bit index limit
    RMesh mesh;
    public Raylib_cs.Texture2D Texture { get; }

    public ParticleBatch()
    {
        mesh = new RMesh(Capacity * 4, Capacity * 2);
        mesh.AllocVertices(); mesh.AllocTexCoords(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocIndices();
        var uv = mesh.TexCoordsAs<Vector2>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            uv[q * 4] = new(0, 0); uv[q * 4 + 1] = new(1, 0); uv[q * 4 + 2] = new(1, 1); uv[q * 4 + 3] = new(0, 1);
            for (int k = 0; k < 4; k++) n[q * 4 + k] = Vector3.UnitY;
            int b = q * 4;
            // Two triangles share the diagonal from b to b + 2: quad 1 gets 4, 5, 6 and 4, 6, 7.
            idx[q * 6] = (ushort)b; idx[q * 6 + 1] = (ushort)(b + 1); idx[q * 6 + 2] = (ushort)(b + 2);
            idx[q * 6 + 3] = (ushort)b; idx[q * 6 + 4] = (ushort)(b + 2); idx[q * 6 + 5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, true);

        // A soft round dot: particles read as sparks and crumbs rather than squares.
        const int S = 64;
        var img = Raylib.GenImageColor(S, S, Raylib_cs.Color.Blank);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Pixel centres map to -1..1: x = 0 gives about -0.984 and x = 63 about 0.984.
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque up to a distance of 0.65, then fading linearly to nothing at 1; 0.825
                // gives half. The corners, beyond 1, clamp to 0.
                float a = Mathx.Clamp01((1f - d) / 0.35f);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        Texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>Fills the quads of every living particle; null when there are none.</summary>
    public RMesh? Build(List<ParticleEffect> effects, Vector3 right, Vector3 up)
    {
        var pos = mesh.VerticesAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        int q = 0;
        foreach (var e in effects)
        {
            foreach (ref readonly var p in e.Particles)
            {
                // Leaves only the inner loop, but each later effect stops here too, so particles
                // past the capacity are dropped in list order.
                if (q == Capacity) break;
                float h = p.Size * 0.5f;
                var r = right * h; var u = up * h;
                int b = q * 4;
                pos[b] = p.Position - r - u; pos[b + 1] = p.Position + r - u; pos[b + 2] = p.Position + r + u; pos[b + 3] = p.Position - r + u;
                var c = Convert.ToRaylib(e.ColorOf(p));
                col[b] = c; col[b + 1] = c; col[b + 2] = c; col[b + 3] = c;
                q++;
            }
        }
        if (q == 0) return null;
        // Sends only the filled part: 12 bytes a position, so 10 particles send 480 bytes.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, q * 4 * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, q * 4 * 4, 0);
        // A struct copy: the lower triangle count keeps stale quads from being drawn, while the
        // field keeps its full count.
        var draw = mesh;
        draw.TriangleCount = q * 2;
        return draw;
    }

    /// <summary>One quad at the origin, for drawing the particles' state once before any effect plays.</summary>
    public RMesh One()
    {
        var pos = mesh.VerticesAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        // Same corner order as in Build, to suit the fixed indices and texture coordinates.
        pos[0] = new(-1, -1, 0); pos[1] = new(1, -1, 0); pos[2] = new(1, 1, 0); pos[3] = new(-1, 1, 0);
        for (int k = 0; k < 4; k++) col[k] = Raylib_cs.Color.White;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, 4 * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, 4 * 4, 0);
        var draw = mesh;
        draw.TriangleCount = 2;
        return draw;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadTexture(Texture);
    }
}
