using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

public enum EditorViewMode { Play, TopDown }

/// <summary>Where the editor's camera looks from: a point it turns about (the focus), the turn about the vertical
/// (yaw) and the tilt below the horizon (pitch), both in degrees, and the distance from the focus. The play view
/// starts where the game's camera stands at the worm's start; the top-down view looks straight down on the whole
/// level. Each keeps its own orbit, so switching back finds it as it was left.</summary>
public sealed class EditorView
{
    public const float MinPitch = 5f, MaxPitch = 90f;
    public const float MinDistance = 1.5f, MaxDistance = 400f;
    public const float FieldOfView = 60f;

    public struct Orbit
    {
        public Vector3 Focus;
        public float Yaw, Pitch, Distance;
    }

    Orbit play, top;
    public EditorViewMode Mode { get; private set; } = EditorViewMode.Play;
    public ref Orbit Current => ref Mode == EditorViewMode.Play ? ref play : ref top;

    /// <summary>The views of <paramref name="level"/> as it opens.</summary>
    public static EditorView For(LevelData level)
    {
        var v = new EditorView();
        var c = level.Camera;
        var eye = new Vector3(c.Offset.X, c.Offset.Y, level.Worm.Start.Z - c.Offset.Z);
        float pitch = Math.Clamp(c.Pitch, MinPitch, MaxPitch);
        // The game's camera looks down at its pitch; its focus is where that look meets the worm's floor.
        float drop = MathF.Max(1f, eye.Y - level.Worm.Start.Y);
        float distance = Math.Clamp(drop / MathF.Sin(pitch * MathF.PI / 180f), MinDistance, MaxDistance);
        v.play = new Orbit { Pitch = pitch, Yaw = 0f, Distance = distance, Focus = eye + Forward(0f, pitch) * distance };
        v.top = TopOf(level);
        return v;
    }

    /// <summary>Straight down on the middle of the level's floor, far enough up to see all of it.</summary>
    static Orbit TopOf(LevelData level)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Take(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        foreach (var t in level.Track)
        {
            var half = t.Shape == PropShape.Box ? t.Size / 2f : new Vector3(t.Radius, t.Height / 2f, t.Radius);
            Take(t.Position - half);
            Take(t.Position + half);
        }
        Take(level.Worm.Start);
        Take(level.Finish.Position);
        var centre = (min + max) / 2f;
        float extent = MathF.Max(max.X - min.X, max.Z - min.Z) / 2f + 2f;
        float distance = Math.Clamp(extent / MathF.Tan(FieldOfView * MathF.PI / 360f), MinDistance, MaxDistance);
        return new Orbit { Focus = new Vector3(centre.X, max.Y, centre.Z), Yaw = 0f, Pitch = MaxPitch, Distance = distance };
    }

    public void Switch() => Mode = Mode == EditorViewMode.Play ? EditorViewMode.TopDown : EditorViewMode.Play;

    /// <summary>Turns the view about its focus.</summary>
    public void Turn(float yaw, float pitch)
    {
        ref var o = ref Current;
        o.Yaw = (o.Yaw + yaw) % 360f;
        o.Pitch = Math.Clamp(o.Pitch + pitch, MinPitch, MaxPitch);
    }

    /// <summary>Brings the view nearer its focus (a factor below 1) or further away (above 1).</summary>
    public void Zoom(float factor)
    {
        ref var o = ref Current;
        o.Distance = Math.Clamp(o.Distance * factor, MinDistance, MaxDistance);
    }

    /// <summary>Slides the focus across the floor, in the view's own right and ahead directions.</summary>
    public void Pan(float right, float ahead)
    {
        ref var o = ref Current;
        float yaw = o.Yaw * MathF.PI / 180f;
        o.Focus += new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw)) * right + new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * ahead;
    }

    public Quaternion Rotation => Mathx.Euler(Current.Pitch, Current.Yaw, 0f);
    public Vector3 Eye => Current.Focus - Forward(Current.Yaw, Current.Pitch) * Current.Distance;

    static Vector3 Forward(float yaw, float pitch) => Vector3.Transform(Mathx.Forward, Mathx.Euler(pitch, yaw, 0f));

    public void Apply(Camera camera)
    {
        camera.Transform.Rotation = Rotation;
        camera.Transform.Position = Eye;
        camera.FieldOfView = FieldOfView;
        camera.Orthographic = false;
    }

    /// <summary>The ray from <paramref name="camera"/> through a screen point (pixels from the bottom-left, as the
    /// pointer is given), the inverse of <see cref="Camera.WorldToScreenPoint"/>.</summary>
    public static (Vector3 Origin, Vector3 Direction) Ray(Camera camera, Vector2 screen, float width, float height)
    {
        float x = screen.X / MathF.Max(1f, width) * 2f - 1f, y = screen.Y / MathF.Max(1f, height) * 2f - 1f;
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var local = new Vector3(x * tanHalf * camera.Aspect, y * tanHalf, 1f);
        return (camera.Transform.Position, Vector3.Normalize(Vector3.Transform(local, camera.Transform.Rotation)));
    }

    /// <summary>Where the ray through a screen point meets the level plane at height <paramref name="y"/>; false when
    /// it never does (looking up or along it).</summary>
    public static bool OnPlane(Camera camera, Vector2 screen, float width, float height, float y, out Vector3 hit)
    {
        var (o, d) = Ray(camera, screen, width, height);
        hit = default;
        if (MathF.Abs(d.Y) < 1e-4f) return false;
        float t = (y - o.Y) / d.Y;
        if (t <= 0f) return false;
        hit = o + d * t;
        return true;
    }
}
