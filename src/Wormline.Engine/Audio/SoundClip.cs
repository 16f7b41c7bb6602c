namespace Wormline.Engine.Audio;

/// <summary>A mono sound at the mixer's sample rate, made once and then only read. A looping clip's last sample
/// leads straight into its first, so it must be made to wrap without a seam.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public bool Loop { get; }

    public SoundClip(string name, float[] samples, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length < 2) throw new ArgumentException($"sound '{name}' needs at least two samples", nameof(samples));
        Name = name;
        Samples = samples;
        Loop = loop;
    }

    public float Seconds => Samples.Length / (float)Mixer.SampleRate;

    public override string ToString() => Name;
}
