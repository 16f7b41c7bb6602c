using Wormline.Framework.Messaging;

namespace Wormline.Messages;

/// <summary>Play the level of this 0-based index.</summary>
public class LoadLevelMessage : IMessage
{
    public int Level { get; }
    public LoadLevelMessage(int level) { Level = level; }
}

public class LoadNextLevelMessage : IMessage { }

public class LoadPreviousLevelMessage : IMessage { }

/// <summary>Play the current level again: from its start, or with <see cref="AtRiddenCheckpoint"/> from the last
/// checkpoint the worm rode in the try that just ended (from the start when it rode none).</summary>
public class ReplayLevelMessage : IMessage
{
    public bool AtRiddenCheckpoint { get; init; }
}

/// <summary>The worm finished riding the level's checkpoint of this 0-based index (in the level's order).</summary>
public class CheckpointRiddenMessage : IMessage
{
    public int Checkpoint { get; }
    public CheckpointRiddenMessage(int checkpoint) { Checkpoint = checkpoint; }
}

public class LevelCompleteMessage : IMessage { }

public class LevelFailedMessage : IMessage { }

/// <summary>How far the worm is along the level (0 … 1) and a tutorial text to show, empty for none.</summary>
public class StageProgressMessage : IMessage
{
    /// <summary>The prompt a level opens with; the input surface swaps in its keyboard or gamepad wording.</summary>
    public const string StartPrompt = "Hold to Stretch";

    public float CurrentProgress { get; }
    public string Message { get; }

    public StageProgressMessage(float currentProgress) : this(currentProgress, string.Empty) { }

    public StageProgressMessage(float currentProgress, string message)
    {
        CurrentProgress = currentProgress;
        Message = message ?? string.Empty;
    }

    public override string ToString() =>
        string.Format("{0}: {1}, ", "CurrentProgress", CurrentProgress) + "Message: " + Message;
}
