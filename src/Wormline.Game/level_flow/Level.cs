using Core.Messaging;
using Game.Messages;
using Wormline.Engine;

namespace Game.Map;

/// <summary>The root of every level template. On its first frame it tells the HUD the level has started.</summary>
public class Level : Behaviour
{
    public const string StartMessage = "Hold to Stretch";

    private int _progress = 0;

    protected override void Start()
    {
        Messenger.Send(new StageProgressMessage(_progress, StartMessage));
    }
}
