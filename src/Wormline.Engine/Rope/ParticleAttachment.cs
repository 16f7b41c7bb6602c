using System.Numerics;

namespace Wormline.Engine;

/// <summary>Which particles of a rope an attachment holds.</summary>
public enum AttachmentGroup
{
    /// <summary>The rope's first particle.</summary>
    Head,
    /// <summary>The rope's last particle.</summary>
    Tail,
    /// <summary>The places in the rope's solver-index list given in <see cref="ParticleAttachment.ParticleIndices"/>.</summary>
    Indices,
}

/// <summary>Holds a group of a rope's particles to a target transform while enabled (the switch is
/// <see cref="Behaviour.Enabled"/>). Enabling it, or giving it a new target while enabled, snaps the group onto the
/// target; while held the particles follow the target's motion and push the rest of the rope; disabling frees them with
/// the velocity they had. A group of several particles keeps its shape around the first of them.</summary>
public sealed class ParticleAttachment : Behaviour
{
    Rope? ropeReference;
    Transform? target;

    /// <summary>The rope whose particles are held (default: the rope on this object).</summary>
    public Rope? Rope
    {
        get => ropeReference ?? attachedTo ?? GetComponentSafe();
        set { ropeReference = value; if (IsActiveAndEnabled) { Detach(); Attach(); } }
    }

    /// <summary>The transform the particles are held to. Setting it while enabled snaps the group onto it.</summary>
    public Transform? Target
    {
        get => target;
        set { target = value; snapPending = true; }
    }

    /// <summary>Which particles are held.</summary>
    public AttachmentGroup ParticleGroup { get; set; } = AttachmentGroup.Head;

    /// <summary>For <see cref="AttachmentGroup.Indices"/>: places in the rope's solver-index list (0 = head).</summary>
    public List<int> ParticleIndices { get; set; } = new();

    [NonSerialized] Rope? attachedTo;
    [NonSerialized] bool snapPending = true;
    [NonSerialized] internal bool snapThisStep;
    [NonSerialized] internal int heldCount;
    [NonSerialized] internal int[] heldParticles = new int[2];
    [NonSerialized] internal Vector3[] heldFrom = new Vector3[2], heldTo = new Vector3[2];
    [NonSerialized] Vector3[] offsets = new Vector3[2];
    [NonSerialized] Vector3 lastTargetPosition;
    [NonSerialized] Quaternion lastTargetRotation = Quaternion.Identity;

    /// <summary>Solver indices of the particles held in the last step.</summary>
    public ReadOnlySpan<int> HeldParticles => new(heldParticles, 0, heldCount);

    Rope? GetComponentSafe() => IsAlive ? GetComponent<Rope>() : null;

    protected override void OnEnable()
    {
        snapPending = true;
        Attach();
    }

    protected override void OnDisable() => Detach();

    void Attach()
    {
        var r = ropeReference ?? GetComponent<Rope>();
        if (r is null) return;
        attachedTo = r;
        if (!r.attachments.Contains(this)) r.attachments.Add(this);
    }

    void Detach()
    {
        attachedTo?.attachments.Remove(this);
        attachedTo = null;
        heldCount = 0;
    }

    /// <summary>Called by the solver at the start of a step: finds the held particles and where the target takes them
    /// from the start to the end of the step.</summary>
    internal void BeginStep(RopeSolver solver, Rope rope, float teleportDistance)
    {
        snapThisStep = false;
        heldCount = 0;
        var t = target;
        if (t is null || !t.IsAlive) return;
        var idx = rope.SolverIndices;
        if (idx.Count == 0) return;
        switch (ParticleGroup)
        {
            case AttachmentGroup.Head: Hold(idx[0]); break;
            case AttachmentGroup.Tail: Hold(idx[^1]); break;
            default:
                foreach (var k in ParticleIndices)
                    if ((uint)k < (uint)idx.Count) Hold(idx[k]);
                break;
        }
        if (heldCount == 0) return;

        var pos = t.Position;
        var rot = t.Rotation;
        if (!Mathx.IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W)) { pos = lastTargetPosition; rot = lastTargetRotation; snapPending = false; }
        if (snapPending || Vector3.Distance(pos, lastTargetPosition) > teleportDistance)
        {
            // A fresh hold or a jump of the target: place the group at once, with no velocity from the jump.
            if (snapPending) MeasureOffsets(solver, rot);
            snapPending = false;
            snapThisStep = true;
            lastTargetPosition = pos;
            lastTargetRotation = rot;
        }
        for (int g = 0; g < heldCount; g++)
        {
            heldFrom[g] = lastTargetPosition + Vector3.Transform(offsets[g], lastTargetRotation);
            heldTo[g] = pos + Vector3.Transform(offsets[g], rot);
        }
        lastTargetPosition = pos;
        lastTargetRotation = rot;
    }

    void Hold(int i)
    {
        for (int g = 0; g < heldCount; g++) if (heldParticles[g] == i) return;
        if (heldCount == heldParticles.Length)
        {
            int n = heldCount * 2;
            Array.Resize(ref heldParticles, n); Array.Resize(ref heldFrom, n); Array.Resize(ref heldTo, n); Array.Resize(ref offsets, n);
        }
        heldParticles[heldCount++] = i;
    }

    void MeasureOffsets(RopeSolver solver, Quaternion rot)
    {
        var first = solver.GetPosition(heldParticles[0]);
        var inv = Quaternion.Conjugate(rot);
        for (int g = 0; g < heldCount; g++)
            offsets[g] = g == 0 ? Vector3.Zero : Vector3.Transform(solver.GetPosition(heldParticles[g]) - first, inv);
    }
}
