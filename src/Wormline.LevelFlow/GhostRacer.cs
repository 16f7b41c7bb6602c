using System.Numerics;
using Wormline.Framework.Save;
using Wormline.Gameplay;

using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>The ghost of the level's best run: a translucent worm that follows the best's stored track in step
/// with the run's own clock (it waits where the best first pressed until the player presses). It is a mesh and
/// nothing else: no collider, no rope, no random numbers, so play is the same with it or without it. Shown while
/// "GhostsOn" is set (the pause screen's switch), never for a best made on an older level file.</summary>
public sealed class GhostRacer : Behaviour
{
    public const int Sides = 10;
    public const float Radius = 0.24f;
    public static readonly Color Tint = new(0.95f, 0.97f, 1f, 0.5f);

    public RunClock? clock;
    public MapModule? map;

    [NonSerialized] GhostTrack? track;
    [NonSerialized] Mesh? mesh;
    [NonSerialized] MeshRenderer? meshRenderer;
    [NonSerialized] SceneObject? body;
    [NonSerialized] Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] normals = Array.Empty<Vector3>();
    [NonSerialized] readonly Vector3[] pose = new Vector3[GhostTrack.Points];
    [NonSerialized] int hint;

    /// <summary>The track raced, or null when the level has no best to race.</summary>
    public GhostTrack? Track => track;
    /// <summary>Shown whatever "GhostsOn" says and moved only by <see cref="Follow"/> (a best being watched).</summary>
    [NonSerialized] public bool AlwaysShown;
    /// <summary>Hidden for now (while a best is watched, the watched run is the one to look at).</summary>
    [NonSerialized] public bool Suppressed;
    /// <summary>Whether the ghost was drawn this frame.</summary>
    public bool Visible => meshRenderer is { Enabled: true } && body is { ActiveInHierarchy: true };

    protected override void OnEnable() { if (body is not null) body.SetActive(true); }
    protected override void OnDisable() { if (body is not null && body.IsAlive) body.SetActive(false); }

    public static bool GhostsOn
    {
        get => Prefs.GetInt(SaveKeys.GHOSTS_ON, 1) != 0;
        set => Prefs.SetInt(SaveKeys.GHOSTS_ON, value ? 1 : 0);
    }

    protected override void Start()
    {
        // The best ran from the level's start; a try from a checkpoint has nothing to race it on.
        if (World.Current is { } world && CheckpointRestart.Of(world).StartedThere) return;
        var level = map?.LevelName;
        var best = level is null ? null : World.Current?.FindService<BestRuns>()?.Get(level);
        if (best is not { LevelChanged: false, Ghost: { Count: > 0 } ghost }) return;
        Race(ghost);
    }

    /// <summary>Races <paramref name="ghost"/>: builds the ghost's body, shown from the next frame.</summary>
    public void Race(GhostTrack ghost)
    {
        track = ghost;
        BuildMesh();
    }

    void BuildMesh()
    {
        int rings = GhostTrack.Points;
        int n = rings * Sides + 2;
        vertices = new Vector3[n];
        normals = new Vector3[n];
        var tris = new List<int>();
        int head = rings * Sides, tail = head + 1;
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < Sides; s++)
            {
                int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = (r + 1) * Sides + s, d = (r + 1) * Sides + (s + 1) % Sides;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        for (int s = 0; s < Sides; s++)
        {
            tris.AddRange(new[] { head, s, (s + 1) % Sides });
            int last = (rings - 1) * Sides;
            tris.AddRange(new[] { tail, last + (s + 1) % Sides, last + s });
        }
        var triangles = tris.ToArray();
        // Wind every face outwards: try the track's first pose, and flip all if a side faces in.
        Shape(Track!, 0f);
        var p0 = vertices[triangles[0]];
        var face = Vector3.Cross(vertices[triangles[1]] - p0, vertices[triangles[2]] - p0);
        if (Vector3.Dot(face, normals[triangles[0]]) < 0f)
            for (int t = 0; t < triangles.Length; t += 3) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);

        mesh = new Mesh { Name = "Ghost" };
        mesh.MarkDynamic();
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        // A child at the world's origin (the track is in world space), hidden with its racer; a second race replaces it.
        if (body is not null) Destroy(body);
        var obj = body = new SceneObject("Ghost");
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        meshRenderer = obj.AddComponent<MeshRenderer>();
        var material = new Material("Ghost") { Blend = BlendMode.Transparent };
        material.SetColor(Material.ColorProperty, Tint);
        meshRenderer.SharedMaterials = new[] { material };
        meshRenderer.CastShadows = false;
    }

    protected override void LateUpdate()
    {
        if (meshRenderer is null || mesh is null || track is null || AlwaysShown) return;
        // Hidden while a best is watched: the watched run is the one to look at.
        bool on = GhostsOn && !Suppressed;
        if (meshRenderer.Enabled != on) meshRenderer.Enabled = on;
        if (!on) return;
        Follow(clock is { Started: true } c ? (float)c.Seconds : 0f);
    }

    /// <summary>Puts the ghost where the best was <paramref name="t"/> seconds after its first press.</summary>
    public void Follow(float t)
    {
        if (mesh is null || track is null) return;
        Shape(track, t);
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.RecalculateBounds();
    }

    /// <summary>Rings round the body's points at time <paramref name="t"/>, carried from one to the next without
    /// twisting, thinning towards the tail; a cap on each end.</summary>
    void Shape(GhostTrack ghost, float t)
    {
        ghost.Pose(t, pose, ref hint);
        int rings = pose.Length;
        var normal = Vector3.Zero;
        for (int r = 0; r < rings; r++)
        {
            var ahead = pose[Math.Max(r - 1, 0)] - pose[Math.Min(r + 1, rings - 1)];
            var along = ahead.LengthSquared() > 1e-10f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            var seed = r == 0 || normal == Vector3.Zero ? (MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX) : normal;
            normal = seed - along * Vector3.Dot(seed, along);
            normal = normal.LengthSquared() > 1e-10f ? Vector3.Normalize(normal) : Vector3.UnitY;
            var side = Vector3.Cross(along, normal);
            float radius = Radius * (1f - 0.35f * r / (rings - 1));
            for (int s = 0; s < Sides; s++)
            {
                float a = MathF.Tau * s / Sides;
                var dir = normal * MathF.Cos(a) + side * MathF.Sin(a);
                vertices[r * Sides + s] = pose[r] + dir * radius;
                normals[r * Sides + s] = dir;
            }
        }
        var headDir = rings > 1 && (pose[0] - pose[1]).LengthSquared() > 1e-10f ? Vector3.Normalize(pose[0] - pose[1]) : Vector3.UnitZ;
        var tailDir = rings > 1 && (pose[^1] - pose[^2]).LengthSquared() > 1e-10f ? Vector3.Normalize(pose[^1] - pose[^2]) : -Vector3.UnitZ;
        vertices[rings * Sides] = pose[0] + headDir * Radius;
        normals[rings * Sides] = headDir;
        vertices[rings * Sides + 1] = pose[^1] + tailDir * Radius * 0.65f;
        normals[rings * Sides + 1] = tailDir;
    }
}
