namespace Wormline.Engine.Audio;

/// <summary>Names one playing sound for later changes. A handle outlives its voice safely: once the sound has ended
/// (or its voice was reused) every call with it does nothing.</summary>
public readonly record struct VoiceHandle(int Index, int Generation)
{
    public static VoiceHandle None => default;
    public bool IsNone => Generation == 0;
}

/// <summary>The two mix groups: sound effects and music, each with its own level.</summary>
public enum AudioBus { Effects = 0, Music = 1 }

/// <summary>How to start a sound: level, playback rate (2 = an octave up), place in the stereo field (−1 left,
/// +1 right), a fade-in and a delay in seconds. <see cref="PastSwitch"/> plays a one-shot after the sound switch, so
/// that the switch's own confirmation is heard whole whichever way it was turned.</summary>
public struct PlayOptions
{
    public float Gain = 1f;
    public float Pitch = 1f;
    public float Pan = 0f;
    public float FadeIn = 0f;
    public float Delay = 0f;
    public AudioBus Bus = AudioBus.Effects;
    public bool PastSwitch = false;

    public PlayOptions() { }
}
