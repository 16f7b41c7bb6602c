using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Save;

/// <summary>The player's sound and vibration switches, read once at start-up; writes go to memory and the store.</summary>
[QualifiedName("UserPrefsModule")]
public class UserPrefsModule : BaseModule
{
    public const string VibroSaveKey = "User.Prefs.Vibro";
    public const string SoundSaveKey = "User.Prefs.Sound";

    private bool vibroEnabled;
    private bool soundEnabled;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static UserPrefsModule? Instance { get => WorldInstance<UserPrefsModule>.Get(); internal set => WorldInstance<UserPrefsModule>.Set(value); }

    public override void ModuleInit()
    {
        base.ModuleInit();
        Instance = this;
        soundEnabled = Prefs.GetInt(SoundSaveKey, 1) != 0;
        // The stored key map goes on the keys before the first frame reads them.
        _ = KeyMap.Current;
        vibroEnabled = Prefs.GetInt(VibroSaveKey, 1) != 0;
    }

    // Before start-up there is no instance: the switches read as on (the first-run value) and a write still reaches the store.
    public static bool VibroEnabled
    {
        get => Instance?.vibroEnabled ?? Prefs.GetInt(VibroSaveKey, 1) != 0;
        set
        {
            Prefs.SetInt(VibroSaveKey, value ? 1 : 0);
            if (Instance is not null) Instance.vibroEnabled = value;
        }
    }

    public static bool SoundEnabled
    {
        get => Instance?.soundEnabled ?? Prefs.GetInt(SoundSaveKey, 1) != 0;
        set
        {
            Prefs.SetInt(SoundSaveKey, value ? 1 : 0);
            if (Instance is not null) Instance.soundEnabled = value;
        }
    }
}
