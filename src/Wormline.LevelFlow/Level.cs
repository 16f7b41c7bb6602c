using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>The root of every level template. On its first frame it tells the HUD the level has started.</summary>
public class Level : Behaviour
{
    public const string StartMessage = StageProgressMessage.StartPrompt;

    private int _progress = 0;

    /// <summary>The world the level belongs to (its file's "world"), for the HUD and the result screens.</summary>
    public string WorldName = "";

    protected override void Start()
    {
        // A level begun at a ridden checkpoint opens with the bar where the ride left the worm.
        float progress = World.Current is { } world ? MathF.Max(_progress, CheckpointRestart.Of(world).StartProgress) : _progress;
        Messenger.Send(new StageProgressMessage(progress, StartMessage));
    }
}
