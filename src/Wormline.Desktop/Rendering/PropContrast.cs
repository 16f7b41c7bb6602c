using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>How well one prop stands out from what lies around it on the screen. <see cref="Box"/> is in screen
/// pixels, origin top-left.</summary>
readonly record struct PropContrastResult(string Name, Rect Box, int Pixels, float Ratio);

/// <summary>Measures props (candy, saws) against what lies around them, by the text meter's rule: the median colour
/// of the prop's edge (its pixels up to two from its outside; a text's strokes are all edge) against the tenth-worst
/// of the pixels two to three outside it. The edge is what a prop is told from the floor by: a dark rim or an
/// outline counts, a pale body on a pale floor does not. The scene is drawn once as it is and once more for each prop
/// with that prop left out of the picture (its shadow kept): the pixels that differ are the prop's own, as much of
/// it as shows; the first drawing gives the colours. A third drawing without the prop's whole piece (a saw's slot
/// with its blade) and their shadows finds what else of it lies around, which is not counted as the floor (a candy
/// resting on its own shadow, a blade in its slot, is not lost in them).</summary>
sealed class PropContrast : IDisposable
{
    /// <summary>What a prop needs: the usual accessibility figure for shapes that must be made out (3:1; text needs 4.5).</summary>
    public const float Required = 3f;
    /// <summary>Props showing fewer pixels than this (far off, or almost all hidden) are not measured.</summary>
    public const int MinPixels = 40;

    RenderTexture2D target;
    int targetW, targetH;

    /// <summary>Draws the scene of <paramref name="world"/> again (into a texture of its own, the window's picture is
    /// left alone) and measures each of <paramref name="props"/> that shows: the prop's root, and the piece it is
    /// part of (the root itself, or an object above it).</summary>
    public List<PropContrastResult> Measure(FrameRenderer renderer, World world, IEnumerable<(string Name, SceneObject Root, SceneObject Piece)> props)
    {
        var results = new List<PropContrastResult>();
        var cam = Engine.Camera.MainOf(world);
        if (cam is null) return results;
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var scene = renderer.Scene;
        var frame = Draw(scene, world, cam, w, h, null, false);
        foreach (var (name, root, piece) in props)
        {
            if (!root.ActiveInHierarchy || root.IsDestroyed) continue;
            var without = Draw(scene, world, cam, w, h, root, false);
            var bare = Draw(scene, world, cam, w, h, piece, true);
            if (Ratio(frame, without, bare, w, h, out var box, out int pixels) is { } ratio)
                results.Add(new PropContrastResult(name, box, pixels, ratio));
        }
        return results;
    }

    byte[] Draw(SceneRenderer scene, World world, Engine.Camera cam, int w, int h, SceneObject? hide, bool noShadow)
    {
        if (targetW != w || targetH != h)
        {
            if (targetW > 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            targetW = w; targetH = h;
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Convert.ToRaylib(cam.BackgroundColor));
        scene.HideInColour = hide;
        scene.HideShadowToo = noShadow;
        scene.ColourTarget = target.Id;
        try { scene.Draw(world, cam, w, h); }
        finally { scene.HideInColour = null; scene.HideShadowToo = false; scene.ColourTarget = 0; }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var copy = TextContrast.ReadTexture(target, w, h);
        // Back to the window's own pixel space for anything drawn after.
        FrameRenderer.UsePixelSpace(w, h);
        return copy;
    }

    /// <summary>The prop's pixels are where the first two drawings differ, its shadow's where the last two do; null
    /// when too few of its own show.</summary>
    internal static float? Ratio(byte[] with, byte[] without, byte[] bare, int w, int h, out Rect box, out int pixels)
    {
        const int near = 2, far = 3, changed = 6;
        static bool Differ(byte[] a, byte[] b, int i) =>
            Math.Max(Math.Abs(a[i * 4] - b[i * 4]), Math.Max(Math.Abs(a[i * 4 + 1] - b[i * 4 + 1]), Math.Abs(a[i * 4 + 2] - b[i * 4 + 2]))) > changed;
        var mine = new bool[w * h];
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        pixels = 0;
        for (int i = 0; i < w * h; i++)
        {
            if (!Differ(with, without, i)) continue;
            mine[i] = true;
            pixels++;
            int x = i % w, y = i / w;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        box = pixels == 0 ? default : new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        if (pixels < MinPixels) return null;
        var own = new List<float>(pixels);
        var around = new List<float>();
        for (int y = Math.Max(0, y0 - far); y <= Math.Min(h - 1, y1 + far); y++)
            for (int x = Math.Max(0, x0 - far); x <= Math.Min(w - 1, x1 + far); x++)
            {
                int i = y * w + x;
                if (mine[i])
                {
                    if (TextContrast.Nearest(j => !mine[j], w, h, x, y, near, edgeHits: true) <= near) own.Add(TextContrast.Luminance(with, i));
                    continue;
                }
                int d = TextContrast.Nearest(j => mine[j], w, h, x, y, far);
                if (d >= near && d <= far && !Differ(without, bare, i)) around.Add(TextContrast.Luminance(with, i));
            }
        if (around.Count == 0 || own.Count == 0) return null; // it fills the screen
        return TextContrast.AgainstSurround(own, around);
    }

    public void Dispose()
    {
        if (targetW > 0) Raylib.UnloadRenderTexture(target);
        targetW = 0;
    }
}
