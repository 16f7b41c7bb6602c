using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;
using Wormline.Game;

namespace Wormline.Game.Levels;

/// <summary>Turns level data into a level template: a root with <see cref="Level"/> and the rope solver, the track,
/// the props with their colliders and markers, and the worm with every reference set. The level's space is the
/// world's space (the root sits at the origin), which the worm's eyes, candy checks and roll-back rely on.</summary>
public static class LevelBuilder
{
    public static SceneObject BuildTemplate(LevelData level)
    {
        var root = SceneObject.CreateTemplate(level.Name);
        root.AddComponent<Level>().WorldName = level.World;
        var look = root.AddComponent<LevelLook>();
        look.ColorScheme = level.ColorScheme ?? 0;
        look.SkyTop = level.SkyTop;
        look.SkyHorizon = level.SkyHorizon;
        if (level.Tutorial is { } lesson) root.AddComponent<LevelTutorial>().Kind = lesson;
        var solver = root.AddComponent<RopeSolver>();
        var worm = level.Worm;
        solver.Substeps = worm.Substeps;
        solver.Gravity = new Vector3(0, worm.Gravity, 0);
        solver.Damping = worm.Damping;

        var track = Child(root, "Track");
        int n = 0;
        foreach (var p in level.Track) BuildProp(track, p, n++);

        var candies = Child(root, "Candies");
        foreach (var c in level.Candies) BuildCandy(candies, c);

        var saws = Child(root, "Saws");
        foreach (var s in level.Saws) BuildSaw(saws, s);

        // Only a level that has them gets the group, so the others build (and hash) as they always did.
        if (level.Movers.Count + level.Spinners.Count + level.Gates.Count > 0)
        {
            var moving = Child(root, "Moving");
            foreach (var m in level.Movers) BuildMover(moving, m);
            foreach (var s in level.Spinners) BuildSpinner(moving, s);
            foreach (var g in level.Gates) BuildGate(moving, g);
        }

        var checkpoints = Child(root, "Checkpoints");
        foreach (var c in level.Checkpoints) BuildCheckpoint(checkpoints, c);

        BuildFinish(root, level.Finish);
        WormBuilder.Build(root, solver, level);
        return root;
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3? position = null)
    {
        var o = new SceneObject(name, parent.Transform);
        if (position is not null) o.Transform.LocalPosition = position.Value;
        return o;
    }

    static void BuildProp(SceneObject parent, PropData p, int index)
    {
        var o = Child(parent, p.Name.Length > 0 ? p.Name : $"{p.Kind}_{index}", p.Position);
        o.Transform.LocalRotation = Mathx.Euler(p.Rotation);
        var slots = p.Materials.Select(m => (MaterialType)m).ToArray();
        // The art stands on its origin; the level places pieces by their centre.
        if (p.Shape == PropShape.Box)
        {
            SceneObject look = p.Kind switch
            {
                "wall" => PropArt.CreateWall(o.Transform, p.Size),
                "pad" => PropArt.CreateCheckpointPad(o.Transform, p.Size),
                _ => PropArt.CreateFloor(o.Transform, p.Size),
            };
            look.Transform.LocalPosition = p.Kind is "floor" or "decor" ? new Vector3(0, p.Size.Y / 2f, 0) : new Vector3(0, -p.Size.Y / 2f, 0);
            Recolour(look, slots);
            if (p.Collides) o.AddComponent<BoxCollider>().Size = p.Size;
        }
        else
        {
            var look = PropArt.CreatePillar(o.Transform, p.Radius, p.Height);
            look.Transform.LocalPosition = new Vector3(0, -p.Height / 2f, 0);
            Recolour(look, slots);
            if (p.Collides)
            {
                var col = o.AddComponent<CylinderCollider>();
                col.Radius = p.Radius;
                col.Height = p.Height;
            }
        }
    }

    // A level may name its own slots for a piece; the art's submeshes take them in order (the last one repeats).
    static void Recolour(SceneObject look, MaterialType[] slots)
    {
        var applier = look.GetComponent<ColorSchemeApplier>();
        var renderer = look.GetComponent<MeshRenderer>();
        if (applier is null || renderer is null || slots.Length == 0) return;
        int n = renderer.SharedMaterials.Length;
        var types = new List<MaterialType>(n);
        for (int i = 0; i < n; i++) types.Add(slots[Math.Min(i, slots.Length - 1)]);
        applier._types = types;
        renderer.SharedMaterials = types.Select(ColorSchemes.DefaultMaterial).ToArray();
    }

    static void BuildCandy(SceneObject parent, CandyData c)
    {
        var o = Child(parent, "Candy", c.Position);
        var candy = o.AddComponent<Candy>();
        candy.candyAddLength = c.CandyAddLength;
        var col = o.AddComponent<SphereCollider>();
        col.Radius = c.Radius;
        col.IsTrigger = true;
        var all = PropArt.CreateCandyStyles(o.Transform);
        var styles = new List<SceneObject>();
        for (int i = 0; i < all.Length; i++)
        {
            if (c.Styles.Contains(i)) styles.Add(all[i]);
            else all[i].DestroyImmediate();
        }
        candy._candysStyle = styles.ToArray();
    }

    static void BuildSaw(SceneObject parent, SawData s)
    {
        var rig = Child(parent, "SawRig", s.Position);
        rig.Transform.LocalRotation = Mathx.Euler(0, s.Yaw, 0);
        if (s.Platform)
        {
            float span = MathF.Abs(s.MaxOffset - s.MinOffset) + 2f * s.Radius;
            var slot = PropArt.CreateSawPlatform(rig.Transform, span);
            slot.Transform.LocalPosition = new Vector3((s.MinOffset + s.MaxOffset) / 2f, 0f, 0f);
        }
        // The blade sits sunk in its slot, a little more than half of it showing.
        var blade = Child(rig, "Saw", new Vector3(0f, s.Radius * 0.55f, 0f));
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
        PropArt.CreateSaw(blade.Transform, s.Radius);
    }

    // The moving kinds stand on their origin like the track's pieces and carry their own solid collider, which the
    // rope solver follows as it moves.
    static void BuildMover(SceneObject parent, MoverData m)
    {
        // A block, never a round pillar: a round face pressed into the body parts its particles like a wedge and
        // slips between them, where a flat one pushes them all along.
        var o = Child(parent, "Mover", m.Position);
        var look = PropArt.CreateMoverBlock(o.Transform, m.Size);
        look.Transform.LocalPosition = new Vector3(0, -m.Size.Y / 2f, 0);
        SunkBox(o, m.Size);
        var mover = o.AddComponent<PropMover>();
        mover._from = m.Position;
        mover._travel = m.Travel;
        mover._moveDuration = m.MoveDuration;
        mover._moveDelay = m.MoveDelay;
        mover._delayToStart = m.DelayToStart;
        // The way it travels, drawn on the floor, so the player sees where it will be.
        var rail = PropArt.CreateMoverRail(parent.Transform, m.Position, m.Position + m.Travel, m.Position.Y - m.Size.Y / 2f);
        rail.Name = "MoverRail";
    }

    /// <summary>How far a sliding or turning solid's collider reaches below what is drawn. A body it sweeps into
    /// is then nearest its side and pushed along the floor; with the collider's foot at the floor's top, a particle
    /// pushed deep enough would be nearer the foot and pushed down through the floor.</summary>
    const float SunkDepth = 1f;

    static void SunkBox(SceneObject o, Vector3 size)
    {
        var col = o.AddComponent<BoxCollider>();
        col.Size = size + new Vector3(0, SunkDepth, 0);
        col.Center = new Vector3(0, -SunkDepth / 2f, 0);
    }

    static void BuildSpinner(SceneObject parent, SpinnerData s)
    {
        var o = Child(parent, "Spinner", s.Position);
        var look = PropArt.CreateSpinner(o.Transform, s.Length, s.Width, s.Height);
        look.Transform.LocalPosition = new Vector3(0, -s.Height / 2f, 0);
        SunkBox(o, new Vector3(s.Width, s.Height, s.Length));
        var spinner = o.AddComponent<PropSpinner>();
        spinner._speed = s.Speed;
        spinner._angle = s.Angle;
    }

    static void BuildGate(SceneObject parent, GateData g)
    {
        var o = Child(parent, "Gate", g.Position);
        var look = PropArt.CreateGate(o.Transform, g.Size);
        look.Transform.LocalPosition = new Vector3(0, -g.Size.Y / 2f, 0);
        o.AddComponent<BoxCollider>().Size = g.Size;
        var gate = o.AddComponent<PropGate>();
        gate._closed = g.Position;
        gate._lift = g.Lift;
        gate._openTime = g.OpenTime;
        gate._closedTime = g.ClosedTime;
        gate._moveDuration = g.MoveDuration;
        gate._delayToStart = g.DelayToStart;
        // The frame it hangs in stays put: two posts and a beam over the lane.
        var frame = PropArt.CreateGateFrame(parent.Transform, g.Size, g.Lift);
        frame.Transform.LocalPosition = g.Position - new Vector3(0, g.Size.Y / 2f, 0);
        frame.Transform.LocalRotation = Quaternion.Identity;
    }

    static void BuildCheckpoint(SceneObject parent, CheckpointData c)
    {
        var o = Child(parent, "CheckPoint", c.TriggerPosition);
        var cp = o.AddComponent<CheckPoint>();
        var col = o.AddComponent<BoxCollider>();
        col.Size = c.TriggerSize;
        col.IsTrigger = true;
        var pad = PropArt.CreateCheckpointPad(o.Transform, new Vector3(c.TriggerSize.X, 0.06f, c.TriggerSize.Z));
        pad.Transform.LocalPosition = new Vector3(0, -c.TriggerSize.Y / 2f, 0);
        // The moving points sit directly under the level's groups, so that their positions are world positions.
        var points = Child(parent, "CheckPointPoints");
        cp._startPoint = Child(points, "StartPoint", c.StartPoint).Transform;
        cp._endPoint = Child(points, "EndPoint", c.EndPoint).Transform;
        cp._tailFixesPos = Child(points, "TailFix", c.TailFix).Transform;
        cp._path = new List<Transform>();
        int i = 0;
        foreach (var p in c.Path) cp._path.Add(Child(points, $"Path{i++}", p).Transform);
    }

    static void BuildFinish(SceneObject root, FinishData f)
    {
        var o = Child(root, "Finish", f.Position);
        var finish = o.AddComponent<FinishLevel>();
        var col = o.AddComponent<BoxCollider>();
        col.Size = f.Size;
        col.IsTrigger = true;
        var gate = PropArt.CreateFinishGate(o.Transform, f.Size.X);
        gate.Transform.LocalPosition = new Vector3(0, -f.Size.Y / 2f, 0);
        var fx = Effects.WinConfetti(o.Transform);
        fx.Transform.LocalPosition = new Vector3(0, 2f, 0);
        // The finish keeps its confetti for the win: it neither plays on waking nor removes itself.
        var lifetime = fx.GetComponent<EffectLifetime>();
        if (lifetime is not null) Component.Destroy(lifetime);
        var effect = fx.GetComponent<ParticleEffect>()!;
        effect.PlayOnAwake = false;
        finish._winParticle = effect;
    }
}
