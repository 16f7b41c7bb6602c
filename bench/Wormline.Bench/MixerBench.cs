using BenchmarkDotNet.Attributes;
using Wormline.Engine.Audio;
using Wormline.Game.Sound;

namespace Wormline.Bench;

/// <summary>One frame of sound at 60 frames per second (800 stereo frames at 48 kHz) with 16 of the game's sounds
/// playing, their levels, pitches and places changed every frame as the game does; beside it, the floor: a plain
/// loop that only adds 16 mono buffers into a stereo one.</summary>
[MemoryDiagnoser]
public class MixerBench
{
    const int Frames = Mixer.SampleRate / 60;
    const int Voices = 16;

    readonly Mixer mixer = new();
    readonly float[] output = new float[2 * Frames];
    readonly VoiceHandle[] handles = new VoiceHandle[Voices];
    float[][] sources = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var bank = SoundBank.Shared;
        // The three loops and the longest one-shots, looped here so that all 16 keep playing through the run.
        var clips = new[] { bank.Music, bank.Stretch, bank.SawWhirr, bank.Fanfare, bank.Fail, bank.Whoosh, bank.Swallow, bank.Boing };
        sources = new float[Voices][];
        for (int i = 0; i < Voices; i++)
        {
            var c = clips[i % clips.Length];
            var clip = c.Loop ? c : new SoundClip(c.Name + "-looped", c.Samples, loop: true);
            handles[i] = mixer.Play(clip, new PlayOptions { Gain = 0.2f, Pan = (i % 5 - 2) / 2f, Pitch = 0.9f + 0.02f * i });
            sources[i] = clip.Samples;
        }
        MixOneFrame();
    }

    [Benchmark]
    public void MixOneFrame()
    {
        frame++;
        for (int i = 0; i < Voices; i++)
        {
            mixer.SetGain(handles[i], 0.15f + 0.05f * ((frame + i) % 3));
            mixer.SetPitch(handles[i], 0.9f + 0.01f * ((frame + i) % 7));
            mixer.SetPan(handles[i], ((frame + i) % 5 - 2) / 2f);
        }
        mixer.Render(output);
    }

    [Benchmark(Baseline = true)]
    public void PlainSumOfSixteenBuffers()
    {
        Array.Clear(output);
        int offset = (frame++ % 50) * Frames;
        for (int v = 0; v < Voices; v++)
        {
            var s = sources[v];
            for (int k = 0; k < Frames; k++)
            {
                float x = s[(offset + k) % s.Length] * 0.2f;
                output[2 * k] += x;
                output[2 * k + 1] += x;
            }
        }
    }
}
