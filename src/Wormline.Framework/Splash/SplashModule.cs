using Wormline.Framework;
namespace Wormline.Framework.Splash;

/// <summary>The module of the "Loader" scene that the splash state registers when entered.</summary>
[QualifiedName("Game.Splash.SplashModule")]
public class SplashModule : Wormline.Framework.BaseMonoModule { }
