/*
 * Builds the complete object tree of one level from its data. BuildTemplate makes the root and the
 * rope solver, then a parent object for each group of track pieces, candies, saws and checkpoints,
 * and a Build method fills each group from its list. Those methods share two helpers: Child makes
 * a named object under a parent, and Visual gives it a mesh and colour-scheme materials. The
 * solver must exist before the worm, because WormBuilder.Build receives it and ties the rope to
 * it. No state is kept between calls; all values end up in components.
 */
using System.Numerics;
using Game.Gameplay;
using Game.Map;
using Wormline.Engine;
using Wormline.Game.WormVisuals;

namespace Wormline.Game.Content.Levels;

/// <summary>Turns level data into a level template: a root with <see cref="Level"/> and the rope solver, the track,
/// the props with their colliders and markers, and the worm with every reference set. The level's space is the
/// world's space (the root sits at the origin), which the worm's eyes, candy checks and roll-back rely on.</summary>
public static class LevelBuilder
{
    public static SceneObject BuildTemplate(LevelData level)
    {
        var root = SceneObject.CreateTemplate(level.Name);
        root.AddComponent<Level>();
        var solver = root.AddComponent<RopeSolver>();
        var worm = level.Worm;
        solver.Substeps = worm.Substeps;
        // The data's number becomes the y component unchanged, so a downward pull needs a negative
        // value.
        solver.Gravity = new Vector3(0, worm.Gravity, 0);
        solver.Damping = worm.Damping;

        var track = Child(root, "Track");
        int n = 0;
        // The counter runs over all track pieces, named or not, so an unnamed piece in third place
        // gets the suffix _2 even if the first two have names.
        foreach (var p in level.Track) BuildProp(track, p, n++);

        var candies = Child(root, "Candies");
        foreach (var c in level.Candies) BuildCandy(candies, c);

        var saws = Child(root, "Saws");
        foreach (var s in level.Saws) BuildSaw(saws, s);

        var checkpoints = Child(root, "Checkpoints");
        foreach (var c in level.Checkpoints) BuildCheckpoint(checkpoints, c);

        BuildFinish(root, level.Finish);
        // The returned controller can be dropped here because it is already a component inside the
        // tree under root.
        WormBuilder.Build(root, solver, level);
        return root;
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3? position = null)
    {
        var o = new SceneObject(name, parent.Transform);
        if (position is not null) o.Transform.LocalPosition = position.Value;
        return o;
    }

    /// <summary>
    /// Gives an object its mesh, renderer and scheme applier. Materials and slot types are filled
    /// from the same array in the same order, so index i means the same slot in both; changing the
    /// order of one alone would colour the wrong surface.
    /// </summary>
    internal static MeshRenderer Visual(SceneObject o, Mesh mesh, params MaterialType[] slots)
    {
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        var fallback = new Material[slots.Length];
        // Each visual gets its own new white materials, named after their slots, so the renderer
        // has one for every slot before any scheme is applied.
        for (int i = 0; i < slots.Length; i++) fallback[i] = new Material(slots[i].ToString()) { Color = Color.White };
        r.SharedMaterials = fallback;
        var applier = o.AddComponent<ColorSchemeApplier>();
        applier._meshRenderer = r;
        applier._types = new List<MaterialType>(slots);
        return r;
    }

    /// <summary>
    /// Builds one track piece. Any shape other than Box becomes a cylinder, and a piece that
    /// doesn't collide is still drawn but gets no collider. Mesh and collider take their dimensions
    /// from the same data, so what is seen and what is touched agree.
    /// </summary>
    static void BuildProp(SceneObject parent, PropData p, int index)
    {
        var o = Child(parent, p.Name.Length > 0 ? p.Name : $"{p.Kind}_{index}", p.Position);
        o.Transform.LocalRotation = Mathx.Euler(p.Rotation);
        var slots = p.Materials.Select(m => (MaterialType)m).ToArray();
        if (p.Shape == PropShape.Box)
        {
            Visual(o, LevelShapes.Box(p.Size, o.Name), slots);
            if (p.Collides) o.AddComponent<BoxCollider>().Size = p.Size;
        }
        else
        {
            Visual(o, LevelShapes.Cylinder(p.Radius, p.Height, name: o.Name), slots);
            if (p.Collides)
            {
                var col = o.AddComponent<CylinderCollider>();
                col.Radius = p.Radius;
                col.Height = p.Height;
            }
        }
    }

    static void BuildCandy(SceneObject parent, CandyData c)
    {
        var o = Child(parent, "Candy", c.Position);
        var candy = o.AddComponent<Candy>();
        candy.candyAddLength = c.CandyAddLength;
        var col = o.AddComponent<SphereCollider>();
        col.Radius = c.Radius;
        col.IsTrigger = true;
        var styles = new List<SceneObject>();
        // Every listed style is built as its own child, in data order. The array is therefore
        // indexed by position and not by style number: styles 3 and 5 end up at indexes 0 and 1.
        // The spinner sits on the look, so the trigger on the parent doesn't turn.
        foreach (int s in c.Styles)
        {
            var look = Child(o, $"Style{s}");
            Visual(look, LevelArt.CandyMesh(s, c.Radius), MaterialType.MATERIAL_CANDY);
            look.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 90, 0);
            styles.Add(look);
        }
        candy._candysStyle = styles.ToArray();
    }

    static void BuildSaw(SceneObject parent, SawData s)
    {
        var rig = Child(parent, "SawRig", s.Position);
        // The yaw is set on the rig, so the offsets of the platform and blade below it run along
        // the rig's own x axis, whichever way the saw faces.
        rig.Transform.LocalRotation = Mathx.Euler(0, s.Yaw, 0);
        if (s.Platform)
        {
            // The platform covers the travel plus one radius at each end. Offsets -1 and 3 with
            // radius 0.5 give a span of 4 + 1 = 5, centred at x = 1; Abs keeps the length positive
            // if the offsets are swapped.
            float span = MathF.Abs(s.MaxOffset - s.MinOffset) + 2f * s.Radius;
            var slot = Child(rig, "SawPlatform", new Vector3((s.MinOffset + s.MaxOffset) / 2f, 0.03f, 0));
            Visual(slot, LevelShapes.Box(new Vector3(span, 0.06f, 0.3f), "SawPlatform"), MaterialType.MATERIAL_SAWPLATFORM, MaterialType.MATERIAL_SAWPLATFORM);
        }
        // The blade starts at the end chosen by the same flag the mover receives below. Its centre
        // is only 0.55 of a radius up, so with radius 1 the lowest 0.45 lies below the rig's
        // origin.
        var blade = Child(rig, "Saw", new Vector3(s.IsMoveLeft ? s.MinOffset : s.MaxOffset, s.Radius * 0.55f, 0));
        var mover = rig.AddComponent<SawMovement>();
        mover.movementObject = blade.Transform;
        mover._minOffset = s.MinOffset;
        mover._maxOffset = s.MaxOffset;
        mover._moveDuration = s.MoveDuration;
        mover._moveDelay = s.MoveDelay;
        mover._delayToStart = s.DelayToStart;
        mover.isMoveLeft = s.IsMoveLeft;
        blade.AddComponent<SawObstacle>();
        var col = blade.AddComponent<CylinderCollider>();
        col.Radius = s.Radius;
        col.Height = 0.2f;
        col.Direction = 2;
        col.IsTrigger = true;
        var look = Child(blade, "Blade");
        // Tipping the look by 90 degrees about x lays its y axis along the blade's z axis. The
        // spinner turns about that local y, so the disc spins in its own plane while the collider
        // on the parent keeps still.
        look.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
        Visual(look, LevelArt.SawMesh(s.Radius), MaterialType.MATERIAL_SAW1, MaterialType.MATERIAL_SAW2);
        look.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 540, 0);
    }

    static void BuildCheckpoint(SceneObject parent, CheckpointData c)
    {
        var o = Child(parent, "CheckPoint", c.TriggerPosition);
        var cp = o.AddComponent<CheckPoint>();
        var col = o.AddComponent<BoxCollider>();
        col.Size = c.TriggerSize;
        col.IsTrigger = true;
        // Puts the pad's centre half its 0.06 thickness above the bottom of the trigger: a trigger
        // 2 high gives y = -1 + 0.03 = -0.97.
        var pad = Child(o, "Pad", new Vector3(0, -c.TriggerSize.Y / 2f + 0.03f, 0));
        Visual(pad, LevelShapes.Box(new Vector3(c.TriggerSize.X, 0.06f, c.TriggerSize.Z), "CheckpointPad"),
            MaterialType.MATERIAL_CHECKPOINT1, MaterialType.MATERIAL_CHECKPOINT2);
        // The moving points live at the level's root level so that their positions are world positions.
        var points = Child(parent, "CheckPointPoints");
        cp._startPoint = Child(points, "StartPoint", c.StartPoint).Transform;
        cp._endPoint = Child(points, "EndPoint", c.EndPoint).Transform;
        cp._tailFixesPos = Child(points, "TailFix", c.TailFix).Transform;
        cp._path = new List<Transform>();
        int i = 0;
        // The path keeps the order of the data, and the numbers in the names restart at 0 for each
        // checkpoint.
        foreach (var p in c.Path) cp._path.Add(Child(points, $"Path{i++}", p).Transform);
    }

    static void BuildFinish(SceneObject root, FinishData f)
    {
        var o = Child(root, "Finish", f.Position);
        var finish = o.AddComponent<FinishLevel>();
        var col = o.AddComponent<BoxCollider>();
        col.Size = f.Size;
        col.IsTrigger = true;
        LevelArt.FinishGate(o, f.Size);
        // The effect sits half the finish's height above its centre, which is the top edge of the
        // trigger: a height of 4 puts it 2 up.
        var fx = Child(o, "WinParticle", new Vector3(0, f.Size.Y / 2f, 0));
        var effect = fx.AddComponent<ParticleEffect>();
        LevelArt.WinEffect(effect);
        finish._winParticle = effect;
    }
}
