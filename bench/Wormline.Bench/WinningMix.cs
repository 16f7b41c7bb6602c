using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Audio;
using Wormline.Game;

namespace Wormline.Bench;

/// <summary>A level's winning script played headless at 1/60 s, and the mix as it leaves for the device.</summary>
public static class WinningMix
{
    /// <summary>The mix of <paramref name="name"/>'s winning play with the music and effects sliders at the given
    /// percentages, interleaved stereo at the mixer's rate, with two seconds after the script for the last sounds to
    /// ring out.</summary>
    public static float[] Play(string assets, string name, int music, int effects)
    {
        Log.ConsoleEnabled = false;
        CoreStatics.ResetAll();
        var data = Directory.CreateTempSubdirectory("wormline-loudness-").FullName;
        var prefs = FilePrefsStore.InFolder(data);
        prefs.SetInt(SettingsLayout.MusicVolumeKey, music);
        prefs.SetInt(SettingsLayout.EffectsVolumeKey, effects);
        var host = new HeadlessHost(1f / 60f, 7);
        try
        {
            var script = host.UseScript(InputScript.FromArgument(Path.Combine(assets, "levels", name + ".win.txt")))!;
            GameSetup.Install(host.World, new GameSetupOptions { StartLevel = name, AssetsDir = assets, DataDir = data, Seed = 7 });
            var sink = (AudioSink)AudioSystem.Of(host.World).Output;
            sink.StartCapture(Mixer.SampleRate * 150);
            for (int frames = 0; !script.Finished && frames < 60 * 120; frames++) host.StepFrame();
            host.RunFor(2f);
            return sink.Captured.ToArray();
        }
        finally
        {
            host.Dispose();
            CoreStatics.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
