using System.Numerics;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

// The level file as data: what the reader fills in and the builder turns into a template.
// Defaults here are the documented defaults of docs/levels.md.

public sealed class LevelData
{
    public string Name = "";
    public string SourcePath = "";
    public List<PropData> Track = new();
    public List<CandyData> Candies = new();
    public List<SawData> Saws = new();
    public List<CheckpointData> Checkpoints = new();
    public List<MoverData> Movers = new();
    public List<SpinnerData> Spinners = new();
    public List<GateData> Gates = new();
    public FinishData Finish = new();
    public WormData Worm = new();
    public CameraData Camera = new();
    /// <summary>The sun's direction; null keeps the scene's own.</summary>
    public Vector3? LightDirection;
    /// <summary>Index of the level's colour scheme; null for the first one.</summary>
    public int? ColorScheme;
    /// <summary>A lesson the HUD gives in this level ("drag": the hand shows how to steer); null for none.</summary>
    public string? Tutorial;
    /// <summary>The sky's top and horizon colours; null takes the colour scheme's.</summary>
    public Wormline.Engine.Color? SkyTop, SkyHorizon;
    /// <summary>The name of the world the level belongs to, shown beside its number; empty for none.</summary>
    public string World = "";
    /// <summary>The most presses the level's plays take: how deep the solver and the meter search.</summary>
    public int Presses = Solving.LevelSolver.DefaultPresses;
    /// <summary>The time in seconds, from the first press to the finish, that earns the level's third star; null
    /// takes 1.25 × the winning script's time.</summary>
    public float? Par;
}

public enum PropShape { Box, Cylinder }

public sealed class PropData
{
    public string Name = "";
    public PropShape Shape = PropShape.Box;
    public string Kind = "floor";
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Size = Vector3.One;
    public float Radius = 0.5f;
    public float Height = 1f;
    public List<int> Materials = new();
    public bool Collides = true;
}

public sealed class CandyData
{
    public Vector3 Position;
    public float CandyAddLength = 5f;
    public List<int> Styles = new() { 0, 1, 2 };
    public float Radius = 0.45f;
}

public sealed class SawData
{
    public Vector3 Position;
    public float Yaw;
    public float MinOffset = -3f;
    public float MaxOffset = 3f;
    public float MoveDuration = 5f;
    public float MoveDelay = 2f;
    public float DelayToStart = 2f;
    public bool IsMoveLeft;
    public float Radius = 0.9f;
    public bool Platform = true;
}

/// <summary>A solid block sliding back and forth between <see cref="Position"/> and <see cref="Position"/> +
/// <see cref="Travel"/>.</summary>
public sealed class MoverData
{
    public Vector3 Position;
    public Vector3 Size = Vector3.One;
    public Vector3 Travel = new(3f, 0f, 0f);
    public float MoveDuration = 2f;
    public float MoveDelay = 1f;
    public float DelayToStart;
}

/// <summary>A solid arm turning about the upright axis through <see cref="Position"/>, its centre.</summary>
public sealed class SpinnerData
{
    public Vector3 Position;
    public float Length = 4f;
    public float Width = 0.4f;
    public float Height = 0.6f;
    public float Speed = 90f;
    public float Angle;
}

/// <summary>A gate across the lane that drops shut and lifts open on a timer; <see cref="Position"/> is the slab's
/// centre when shut.</summary>
public sealed class GateData
{
    public Vector3 Position;
    public Vector3 Size = new(6f, 1f, 0.4f);
    public float Lift = 1.2f;
    public float OpenTime = 2f;
    public float ClosedTime = 1f;
    public float MoveDuration = 0.3f;
    public float DelayToStart = 1f;
}

public sealed class CheckpointData
{
    public Vector3 TriggerPosition;
    public Vector3 TriggerSize = new(4f, 1f, 1f);
    public Vector3 StartPoint;
    public Vector3 EndPoint;
    public Vector3 TailFix;
    public List<Vector3> Path = new();
}

public sealed class FinishData
{
    public Vector3 Position;
    public Vector3 Size = new(6f, 2f, 1f);
}

public sealed class AttachmentData
{
    public bool Enabled;
    public Vector3? Target;
}

public sealed class WormData
{
    public Vector3 Start = new(0f, 0.3f, 0f);
    public float Radius = 0.22f;
    public float Spacing = 0.4f;
    public float Speed = 10f;
    public float DefaultLength = 1f;
    public float MaxLength = 3f;
    public float TimeToTear = 2f;
    public float DensityTest = 0.24f;
    public float StartSegments = 0.5f;
    public float LengthSegments = 3.3f;
    public float StartLengthSegments = 0f;
    public float StretchCompliance = 0.0005f;
    public float BendCompliance = 0.02f;
    public float MaxBending = 0.02f;
    public int Substeps = 6;
    public float Gravity = -9.81f;
    public float Damping = 0.02f;
    public AttachmentData HeadAttachment = new() { Enabled = true };
    public AttachmentData TailAttachment = new() { Enabled = true };
    public float Thickness = 1f;
}

public sealed class CameraData
{
    public Vector3 Offset = new(0f, 9f, 7f);
    public float FixedOffset = 4f;
    public float Pitch = 48f;
    public float FieldOfView = 77f;
}
