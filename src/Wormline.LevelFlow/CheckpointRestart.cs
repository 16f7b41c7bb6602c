using Wormline.Engine;
using Wormline.Gameplay;

namespace Wormline.LevelFlow;

/// <summary>Where Try Again starts: the last checkpoint the worm rode in the level being played. It lives in the
/// world's memory only, never in a stored file, so a relaunch, another level or a win starts the level from its start
/// again, and nothing a player keeps changes its meaning.</summary>
public sealed class CheckpointRestart
{
    /// <summary>The level whose checkpoint was ridden, null when none was.</summary>
    public string? Level { get; private set; }
    /// <summary>The ridden checkpoint's place in the level's order.</summary>
    public int Checkpoint { get; private set; } = -1;
    /// <summary>The level being played began at <see cref="Checkpoint"/>, not at its start: its run is no whole run.</summary>
    public bool StartedThere { get; private set; }
    /// <summary>How far along the level the worm begins (0 … 1): 0 at the start, the ride's end at a checkpoint.</summary>
    public float StartProgress { get; private set; }

    public static CheckpointRestart Of(World world) => world.GetService(_ => new CheckpointRestart());

    public void Ridden(string level, int checkpoint)
    {
        Level = level;
        Checkpoint = checkpoint;
    }

    public void Forget()
    {
        Level = null;
        Checkpoint = -1;
    }

    /// <summary>Lays the worm of the freshly built <paramref name="level"/> at the ridden checkpoint, when there is one in
    /// it, with that checkpoint and every one before it already taken; true when it did.</summary>
    public bool Apply(string? levelName, SceneObject level, SnakeRunnerController? worm)
    {
        StartedThere = false;
        StartProgress = 0f;
        if (levelName is null || levelName != Level || worm is null) return false;
        var all = level.GetComponentsInChildren<CheckPoint>();
        if (all.Length == 0) return false;
        var group = all[0].Group;
        // A level changed since the ride (the designer's watch) may have fewer checkpoints: start from the start.
        if (Checkpoint < 0 || Checkpoint >= group.Length) { Forget(); return false; }
        for (int i = 0; i <= Checkpoint; i++) group[i]._isActivated = true;
        float startZ = worm.Rope.PathPoints.Count > 0 ? worm.Rope.PathPoints[0].Z : 0f;
        var end = group[Checkpoint].GetPosition(1f);
        worm.PlaceAfterRide(group[Checkpoint]);
        CameraContoller.Instance?.LookAt(end);
        // The HUD's bar opens where the ride left the worm, as it stood when the worm tore, not at nothing.
        if (FinishLevel.Instance is { } finish && finish.Transform.Position.Z > startZ)
            StartProgress = Math.Clamp((end.Z - startZ) / (finish.Transform.Position.Z - startZ), 0f, 1f);
        return StartedThere = true;
    }
}
