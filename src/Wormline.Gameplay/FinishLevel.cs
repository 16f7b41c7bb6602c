using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>The finish zone: its position is the end of the progress bar, and touching it wins the level.</summary>
public sealed class FinishLevel : Behaviour
{
    public ParticleEffect? _winParticle;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static FinishLevel? Instance { get => WorldInstance<FinishLevel>.Get(); internal set => WorldInstance<FinishLevel>.Set(value); }

    protected override void Awake() => Instance = this;

    public void WinLevel()
    {
        var worm = SnakeRunnerController.Instance;
        // A torn half sliding into the finish has lost: no celebration behind the fail card.
        if (worm is not null && worm.HasTorn) return;
        if (_winParticle is not null && !_winParticle.IsPlaying) _winParticle.Play();
        if (worm is null) return;
        worm.Win();
        worm.isTeared = true;
    }
}
