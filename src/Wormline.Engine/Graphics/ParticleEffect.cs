/*
 * Simulates short-lived particles in one growable array whose first `count` slots hold the living
 * ones. Play starts emission with a burst; Update then ages, moves and resizes the particles and
 * emits more from the rate or a loop restart. Emission and life are separate, so after Stop
 * without clear the remaining particles keep moving until their Life runs out. Hosts read the
 * Particles span and ask ColorOf for the faded colour, because the simulation leaves each
 * particle's Color at its start value.
 */
using System.Numerics;

namespace Wormline.Engine;

/// <summary>A simple particle effect: a burst (and optional stream) of particles with speed, gravity,
/// size and colour over life. Simulated by the engine so headless runs see the same state; hosts draw
/// <see cref="Particles"/> as camera-facing quads.</summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public int BurstCount { get; set; } = 20;
    public float RatePerSecond { get; set; }
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 3f;
    public float LifeMin { get; set; } = 0.4f;
    public float LifeMax { get; set; } = 0.9f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public float Gravity { get; set; } = 4f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Extra colours picked at random per particle (confetti); empty uses <see cref="StartColor"/>.</summary>
    public Color[] Palette { get; set; } = Array.Empty<Color>();
    /// <summary>Spread of start directions: 0 straight up, 1 full sphere.</summary>
    public float Spread { get; set; } = 1f;
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>
    /// Capacity doubles in Emit and is kept when particles die. Slots at or above count hold stale
    /// data, and the order changes as particles are removed.
    /// </summary>
    [NonSerialized] Particle[] particles = new Particle[64];
    [NonSerialized] int count;
    [NonSerialized] float elapsed;
    /// <summary>
    /// Fraction of a particle carried between frames: at 10 per second and a step of 0.05 the debt
    /// reaches 0.5, then 1.0, so one particle appears every second frame.
    /// </summary>
    [NonSerialized] float emitDebt;
    [NonSerialized] bool playing;

    /// <summary>
    /// Stays true after emission ends until the last living particle is gone; IsEmitting covers
    /// emission alone.
    /// </summary>
    public bool IsPlaying => playing || count > 0;
    public bool IsEmitting => playing;
    public int ParticleCount => count;
    /// <summary>
    /// A view into the live array, not a copy: read it afresh after Emit or Update, which may
    /// replace the array or reorder it.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void Awake() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        playing = true;
        elapsed = 0;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    public void Emit(int n)
    {
        var origin = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            // Y is 1 before normalising, so directions keep an upward part. At Spread 1 the widest
            // tilt, from (1, 1, 1), is about 55 degrees off vertical.
            var dir = new Vector3(Rng.Range(-1f, 1f) * Spread, 1f, Rng.Range(-1f, 1f) * Spread);
            dir = Mathx.NormalizeSafe(dir, Mathx.Up);
            var c = Palette.Length > 0 ? Palette[Rng.Range(0, Palette.Length)] : StartColor;
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = dir * Rng.Range(StartSpeedMin, StartSpeedMax),
                Life = Rng.Range(LifeMin, LifeMax),
                Size = StartSize,
                Color = c,
            };
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime * SimulationSpeed;
        // A zero or negative step freezes the whole effect, emission included.
        if (dt <= 0) return;
        if (playing)
        {
            elapsed += dt;
            if (RatePerSecond > 0)
            {
                emitDebt += RatePerSecond * dt;
                int n = (int)emitDebt; emitDebt -= n;
                if (n > 0) Emit(n);
            }
            if (elapsed >= Duration)
            {
                // Restarting from 0 drops any time past Duration, so a long frame yields one burst
                // at most.
                if (Loop) { elapsed = 0; if (BurstCount > 0) Emit(BurstCount); }
                else playing = false;
            }
        }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            // Removal copies the last living particle into this slot; stepping i back makes that
            // particle get its own update this frame.
            if (p.Age >= p.Life) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            // Life is above zero here: Age is at least dt, and particles with Age >= Life were
            // removed above.
            float t = p.Age / p.Life;
            p.Size = Mathx.LerpUnclamped(StartSize, EndSize, t);
        }
    }

    /// <summary>Colour of a particle now (its start colour faded towards the end colour).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Life > 0 ? p.Age / p.Life : 1f;
        // The end colour tints the particle's own colour but replaces its alpha, so the default
        // (1, 1, 1, 0) keeps a palette hue and fades it to transparent.
        var end = new Color(p.Color.R * EndColor.R, p.Color.G * EndColor.G, p.Color.B * EndColor.B, EndColor.A);
        return Color.Lerp(p.Color, end, t);
    }
}
