using System.Numerics;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>Camera matrices for OpenGL from the engine's left-handed world (+x right, +y up, +z forward).
/// OpenGL's eye space is right-handed and looks down −z, so the view flips z: +x stays on the right of the
/// screen and +y up. The flip is a reflection, so faces that are clockwise on screen (the engine's front faces)
/// stay clockwise and the renderer culls OpenGL's "front" (counter-clockwise) faces.
/// All matrices use System.Numerics' row-vector convention (p' = p · M).</summary>
public static class ViewMath
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World → OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * FlipZ;
    }

    /// <summary>OpenGL perspective projection (clip z from −w at near to +w at far); fov is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad / 2f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection of a box <paramref name="halfHeight"/> high above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4
        {
            M11 = 1f / halfWidth,
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    public static Matrix4x4 ViewProjection(Engine.Camera camera, float aspect)
    {
        var t = camera.Transform;
        var view = View(t.Position, t.Rotation);
        float near = MathF.Max(camera.NearClip, 1e-4f), far = MathF.Max(camera.FarClip, near + 1e-3f);
        var proj = camera.Orthographic
            ? Orthographic(MathF.Max(camera.OrthographicSize, 1e-4f), aspect, near, far)
            : Perspective(Mathx.Clamp(camera.FieldOfView, 1f, 179f), aspect, near, far);
        return view * proj;
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, both −1..1).</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}
