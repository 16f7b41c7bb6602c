using Wormline.Engine;

namespace Wormline.Gameplay;

/// <summary>Times a run: game time from the level's first press to the worm reaching the finish, and the candy
/// eaten on the way. Counted from the frames' own game time, so a pause stops the clock and the same play gives the
/// same time wherever in a session the level is played.</summary>
public sealed class RunClock : Behaviour
{
    public GameController? controller;

    [NonSerialized] double elapsed;
    [NonSerialized] int candyTotal = -1;

    /// <summary>The worm has been pressed forward once.</summary>
    public bool Started { get; private set; }
    /// <summary>The worm reached the finish whole.</summary>
    public bool Won { get; private set; }
    /// <summary>Game time since the first press (the press's own frame included), stopped at the finish.</summary>
    public double Seconds => elapsed;
    /// <summary><see cref="Seconds"/> to the hundredth, as the player is shown it.</summary>
    public int Centiseconds => ToCentiseconds(elapsed);
    public int CandyEaten => controller?.CandyEaten ?? 0;
    /// <summary>The candy the level started with.</summary>
    public int CandyTotal => candyTotal < 0 ? 0 : candyTotal;

    public static int ToCentiseconds(double seconds) => (int)Math.Min(int.MaxValue, Math.Round(seconds * 100.0, MidpointRounding.ToEven));

    /// <summary>"12.34 s" for a time in hundredths of a second.</summary>
    public static string Format(int centiseconds)
    {
        int whole = centiseconds / 100, hundredths = centiseconds % 100;
        return whole >= 60
            ? $"{whole / 60}:{whole % 60:00}.{hundredths:00}"
            : $"{whole}.{hundredths:00} s";
    }

    protected override void Update()
    {
        if (candyTotal < 0) candyTotal = SceneObject.FindAll<Candy>().Length;
        var worm = SnakeRunnerController.Instance;
        if (worm is null || Won) return;
        if (!Started && worm.IsPressed) Started = true;
        if (!Started) return;
        elapsed += Time.DeltaTime;
        if (worm.isTeared && !worm.HasTorn) Won = true;
    }
}
