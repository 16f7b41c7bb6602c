using System.Numerics;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>A soft dark blot under the worm along its whole length, so that it sits on the floor rather than
/// floating over it (the sun's shadow falls to one side and is hard to read under a thin body). One mesh of a few
/// quads laid flat under points of the smoothed rope, refreshed every frame in place.</summary>
public sealed class ContactShadow : Behaviour
{
    public const int Blots = 14;
    public static readonly Color Shade = new(0.05f, 0.04f, 0.12f, 0.45f);

    public PathSmoother? _smoother;
    /// <summary>The body's renderer: blots go only where it draws the body.</summary>
    public Wormline.WormVisuals.RopeMeshRenderer? _renderer;
    /// <summary>The drawn body's radius: the blot is a little wider than the body.</summary>
    public float _bodyRadius = 0.22f;
    /// <summary>The collision radius: the body's centre line rests this far above the floor.</summary>
    public float _restHeight = 0.22f;

    [NonSerialized] Mesh? mesh;
    [NonSerialized] Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] MeshRenderer? meshRenderer;

    public Mesh? Mesh => mesh;

    protected override void Start()
    {
        mesh = new Mesh { Name = "ContactShadow" };
        mesh.MarkDynamic();
        vertices = new Vector3[Blots * 4];
        var uv = new Vector2[Blots * 4];
        var normals = new Vector3[Blots * 4];
        var tris = new int[Blots * 6];
        for (int i = 0; i < Blots; i++)
        {
            uv[i * 4] = new Vector2(0, 0); uv[i * 4 + 1] = new Vector2(1, 0); uv[i * 4 + 2] = new Vector2(1, 1); uv[i * 4 + 3] = new Vector2(0, 1);
            for (int k = 0; k < 4; k++) normals[i * 4 + k] = Vector3.UnitY;
            int v = i * 4, t = i * 6;
            // Wound to face up in the engine's left-handed world.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1; tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Normals = normals;
        mesh.Triangles = tris;
        SceneObject.AddComponent<MeshHolder>().Mesh = mesh;
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        var material = new Material("ContactShadow") { Blend = BlendMode.Transparent, Unlit = true, MainTexture = TextureArt.SoftBlot() };
        material.SetColor(Material.ColorProperty, Shade);
        meshRenderer.SharedMaterials = new[] { material };
        meshRenderer.CastShadows = false;
    }

    protected override void LateUpdate()
    {
        if (mesh is null || _smoother is null) return;
        var chunks = _smoother.SmoothChunks;
        int total = 0;
        for (int c = 0; c < chunks.Count; c++) total += chunks[c].Count;
        // A whole worm may be drawn over only the head end of its curve (after a win it shortens ahead of the rope).
        if (_renderer is { IsTornMode: false, DrawnFrames: > 1 } r && chunks.Count > 0)
            total = Math.Min(total, Math.Min(r.DrawnFrames, chunks[0].Count));
        float half = _bodyRadius * 1.6f;
        int blot = 0;
        if (total > 0)
        {
            // Spread the blots evenly over all frames of all pieces, head to tail.
            for (int b = 0; b < Blots; b++)
            {
                int index = (int)((b + 0.5f) / Blots * total);
                var p = FrameAt(chunks, index);
                float y = p.Y - _restHeight + 0.012f;
                int v = blot * 4;
                vertices[v] = new Vector3(p.X - half, y, p.Z - half);
                vertices[v + 1] = new Vector3(p.X + half, y, p.Z - half);
                vertices[v + 2] = new Vector3(p.X + half, y, p.Z + half);
                vertices[v + 3] = new Vector3(p.X - half, y, p.Z + half);
                blot++;
            }
        }
        for (int v = blot * 4; v < vertices.Length; v++) vertices[v] = Vector3.Zero;
        mesh.Vertices = vertices;
        mesh.RecalculateBounds();
    }

    static Vector3 FrameAt(IReadOnlyList<PathChunk> chunks, int index)
    {
        for (int c = 0; c < chunks.Count; c++)
        {
            if (index < chunks[c].Count) return chunks[c][index].Position;
            index -= chunks[c].Count;
        }
        return Vector3.Zero;
    }
}
