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

public class ReplayLevelMessage : IMessage { }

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
