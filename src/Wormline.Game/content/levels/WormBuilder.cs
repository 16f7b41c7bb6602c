/*
 * Assembles one worm under the level root and wires its components together. The order follows the
 * references: the rope on the given solver, its two end attachments, the body renderer with its
 * head and tail parts, the mesh generator, the eyes, and finally the controller, which is handed
 * most of what came before. Attachment targets and the mesh generator hang beside the worm object
 * under the root, while the body parts and eyes are its children. Sizes and tuning come mostly
 * from the level's worm data.
 */
using System.Numerics;
using Game.Gameplay;
using Wormline.Engine;
using Wormline.Game.WormVisuals;

namespace Wormline.Game.Content.Levels;

/// <summary>Builds the worm of a level template: the rope with its cursor, smoother and two attachments, the bent
/// body mesh, the eyes, the tear feedback, and the controller with every reference set.</summary>
static class WormBuilder
{
    public static SnakeRunnerController Build(SceneObject root, RopeSolver solver, LevelData level)
    {
        var d = level.Worm;
        var wormObject = LevelBuilder.Child(root, "Worm");

        // The rope lies along -z behind its head, one default length long.
        var rope = wormObject.AddComponent<Rope>();
        rope.Solver = solver;
        rope.PathPoints = new List<Vector3> { d.Start, d.Start - new Vector3(0, 0, d.DefaultLength) };
        rope.RestSpacing = d.Spacing;
        rope.ParticleRadius = d.Radius;
        rope.StretchCompliance = d.StretchCompliance;
        rope.BendCompliance = d.BendCompliance;
        rope.MaxBending = d.MaxBending;
        var smoother = wormObject.AddComponent<PathSmoother>();
        var cursor = wormObject.AddComponent<RopeCursor>();
        cursor.CursorMu = 0f;
        cursor.Direction = true;

        var headTarget = LevelBuilder.Child(root, "HeadTarget", d.HeadAttachment.Target ?? d.Start);
        // The offset belongs to the fallback only, since ?? binds more loosely than the minus.
        // With no target given, a start at z = 0 and a default length of 3 put the tail target at
        // z = -3, exactly where the rope ends; a given target is used unchanged. The targets exist
        // even for a disabled attachment, so enabling it later finds one set.
        var tailTarget = LevelBuilder.Child(root, "TailTarget", d.TailAttachment.Target ?? d.Start - new Vector3(0, 0, d.DefaultLength));
        var head = wormObject.AddComponent<ParticleAttachment>();
        head.ParticleGroup = AttachmentGroup.Head;
        head.Target = headTarget.Transform;
        head.Enabled = d.HeadAttachment.Enabled;
        var tail = wormObject.AddComponent<ParticleAttachment>();
        tail.ParticleGroup = AttachmentGroup.Tail;
        tail.Target = tailTarget.Transform;
        tail.Enabled = d.TailAttachment.Enabled;

        // Body: the generator builds a straight worm, the renderer bends it along the smoothed rope.
        var bodyRenderer = LevelBuilder.Visual(wormObject, new Mesh { Name = "deformedMesh" }, MaterialType.MATERIAL_WORM);
        var ropeRenderer = wormObject.AddComponent<RopeMeshRenderer>();
        ropeRenderer.axis = Axis.Z;
        ropeRenderer.volumeScaling = 0.6f;
        // Thickness widens the cross-section in x and y only; z is the rope axis and stays at 1,
        // so a thicker worm isn't a longer one.
        ropeRenderer.scale = new Vector3(d.Thickness, d.Thickness, 1f);
        ropeRenderer.headMaximumScale = 1.1f;
        var parts = new List<MeshHolder>();
        // The head part goes in at index 0 and the tail part at index 1. Both renderers start
        // disabled, so only the whole body can be drawn at first.
        for (int i = 0; i < 2; i++)
        {
            var part = LevelBuilder.Child(wormObject, i == 0 ? "HeadPart" : "TailPart");
            var r = LevelBuilder.Visual(part, new Mesh { Name = "deformedMesh" }, MaterialType.MATERIAL_WORM);
            r.Enabled = false;
            // The lookup can't come back empty, because Visual has just added a MeshHolder to this
            // part.
            parts.Add(part.GetComponent<MeshHolder>()!);
        }
        ropeRenderer._meshFiltersChunks = parts;

        var generatorObject = LevelBuilder.Child(root, "WormMesh");
        // The generator receives just its three source meshes; no reference between it and the
        // rope renderer or controller is set here.
        var generator = generatorObject.AddComponent<SnkeMeshGenerator>();
        generator._head = LevelArt.WormHead();
        generator._segment = LevelArt.WormSegment();
        generator._tail = LevelArt.WormTail();

        // Eyes ride on the head in the rope's space.
        var eyes = LevelBuilder.Child(wormObject, "Eyes");
        var animator = eyes.AddComponent<Animator>();
        // The eyes are sized from the rope's radius times the drawn thickness: 0.2 and 1.5 give
        // 0.3.
        var (normalEyes, deadEyes, eyeRenderers) = LevelArt.Eyes(eyes, d.Radius * d.Thickness);

        var highlight = wormObject.AddComponent<TearMaterialHighlight>();
        highlight._meshRenderer = bodyRenderer;
        highlight._eyes = eyeRenderers;

        // Comes last because the references below must already exist.
        var c = wormObject.AddComponent<SnakeRunnerController>();
        c._solver = solver;
        c._rope = rope;
        c._ropeCursor = cursor;
        c._renderer = ropeRenderer;
        c._attachmentStart = head;
        c._attachmentEnd = tail;
        c._eyes = eyes.Transform;
        c._animatorEyes = animator;
        c._normalEyes = normalEyes;
        c._deadEyes = deadEyes;
        c._materialHighlight = highlight;
        c._tearEffect = LevelArt.TearEffectTemplate();
        c._speed = d.Speed;
        c._defaultLenght = d.DefaultLength;
        // Both limits start from the same maximum length, despite the word height in their names.
        c._maxHeight = d.MaxLength;
        c._defaultMaxHeight = d.MaxLength;
        c._timeToTear = d.TimeToTear;
        c.densityTest = d.DensityTest;
        c._startSegments = d.StartSegments;
        c._lenghtSegments = d.LengthSegments;
        c._startLenghtSegments = d.StartLengthSegments;
        return c;
    }
}
