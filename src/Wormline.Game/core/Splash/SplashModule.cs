namespace Game.Splash;

/// <summary>The module of the "Loader" scene that the splash state registers when entered.</summary>
public class SplashModule : Core.BaseMonoModule { }
