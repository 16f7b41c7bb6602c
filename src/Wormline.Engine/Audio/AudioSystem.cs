namespace Wormline.Engine.Audio;

/// <summary>A world's sound: one mixer, the output it plays into (the headless sink until a host opens a device),
/// and the controllers that turn the frame's events into sounds. It runs with the drawing systems, after every
/// update of the frame: the controllers first, then the output is pumped.</summary>
public sealed class AudioSystem : IFrameSystem
{
    public Mixer Mixer { get; } = new();
    public IAudioOutput Output { get; set; } = new AudioSink();

    /// <summary>Run before each pump, in order (the game's sound director).</summary>
    public List<IFrameSystem> Controllers { get; } = new();

    AudioSystem() { }

    /// <summary>The sound of <paramref name="world"/>, made and hooked into its frame on first use.</summary>
    public static AudioSystem Of(World world)
    {
        if (world.FindService<AudioSystem>() is { } s) return s;
        var made = new AudioSystem();
        world.SetService(made);
        world.DrawSystems.Add(made);
        return made;
    }

    /// <summary>The sound of a world, or null where nothing has made one.</summary>
    public static AudioSystem? Find(World world) =>
        world.FindService<AudioSystem>();

    public void Run(World world)
    {
        for (int i = 0; i < Controllers.Count; i++)
        {
            try { Controllers[i].Run(world); } catch (Exception e) { Log.Exception(e); }
        }
        // Sound runs on real time: the pause screen stops the game, not the music under it.
        Output.Pump(Mixer, world.Time.UnscaledDeltaTime);
    }
}
