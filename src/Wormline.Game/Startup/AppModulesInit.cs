using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Game.Startup;

/// <summary>Brings the core up in whatever scene carries it, once per application run.</summary>
public class AppModulesInit : Behaviour
{
    public const string APP_CONTROLLER_NAME = "AppController";

    protected override void Start()
    {
        if (SceneObject.Find(APP_CONTROLLER_NAME) is not null)
        {
            Destroy(this);
            return;
        }
        var app = new SceneObject(APP_CONTROLLER_NAME);
        SceneObject.DontDestroyOnLoad(app);
        app.AddComponent<GameMainModule>().ModuleInit();
        Time.TargetFrameRate = 60;
    }
}
