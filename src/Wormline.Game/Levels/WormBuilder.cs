using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>Builds the worm of a level template: the rope with its cursor, smoother and two attachments, the bent
/// body mesh, the eyes, the tear feedback, and the controller with every reference set.</summary>
static class WormBuilder
{
    /// <summary>The sharpest turn, in degrees, the worm's rope makes at one particle.</summary>
    public const float WormMaxTurn = 120f;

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
        // The worm's bending is soft enough to let it lie doubled back at one joint: a hook or loop in the body, most
        // of all at the tail. It may curl as tight as a third of a turn per particle, no tighter.
        rope.MaxTurn = WormMaxTurn;
        // The body is drawn past particles crowded closer than a particle's radius to the last one it went through:
        // growth piles them up behind the head faster than the head pulls away, and bent through that crumple the
        // head looked torn off the body.
        wormObject.AddComponent<PathSmoother>().MinGap = d.Radius;
        // Growth happens just behind the head: the body already laid down stays where it lies.
        var cursor = wormObject.AddComponent<RopeCursor>();
        cursor.CursorMu = 0f;
        cursor.Direction = true;

        var headTarget = LevelBuilder.Child(root, "HeadTarget", d.HeadAttachment.Target ?? d.Start);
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
        var body = WormArt.CreateWormBody(wormObject);
        body.Renderer.volumeScaling = 0.15f;
        float thickness = d.Radius / WormArt.BodyRadius * d.Thickness;
        body.Renderer.scale = new Vector3(thickness, thickness, 1f);

        var shadow = LevelBuilder.Child(root, "ContactShadow").AddComponent<ContactShadow>();
        shadow._smoother = wormObject.GetComponent<PathSmoother>();
        shadow._renderer = body.Renderer;
        shadow._bodyRadius = d.Radius * d.Thickness;
        shadow._restHeight = d.Radius;

        var highlight = wormObject.AddComponent<TearMaterialHighlight>();
        highlight._meshRenderer = body.BodyRenderer;
        highlight._eyes = body.Eyes.EyeRenderers;

        var c = wormObject.AddComponent<SnakeRunnerController>();
        c._solver = solver;
        c._rope = rope;
        c._ropeCursor = cursor;
        c._renderer = body.Renderer;
        c._attachmentStart = head;
        c._attachmentEnd = tail;
        c._eyes = body.Eyes.Root.Transform;
        c._animatorEyes = body.Eyes.Animator;
        c._normalEyes = body.Eyes.NormalEyes;
        c._deadEyes = body.Eyes.DeadEyes;
        c._materialHighlight = highlight;
        c._tearEffect = Effects.TearBurst(asTemplate: true);
        c._speed = d.Speed;
        c._defaultLenght = d.DefaultLength;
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
