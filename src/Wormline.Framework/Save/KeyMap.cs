using System.Text;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Save;

/// <summary>What a player can put on a key of their choice.</summary>
public enum GameAction { Stretch, SteerLeft, SteerRight, Pause, Confirm }

/// <summary>The keyboard keys of each action the player can remap, stored in the preferences as one line
/// ("Stretch=Space+Up+W;SteerLeft=A+Left;…"). The gamepad's buttons stay where they are. A map never gives one key
/// two jobs that can happen at once: the four play actions keep apart, and pause and confirm (the menus' back and
/// press) keep apart; stretch and confirm may share a key (Space does both by default: one is play, one the menus).
/// Tab, the arrows' use in the menus, the function keys and Alt stay the game's own.</summary>
public sealed class KeyMap
{
    static readonly GameAction[] Actions = Enum.GetValues<GameAction>();
    static readonly GameAction[] PlayActions = { GameAction.Stretch, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Pause };

    public static readonly KeyMap Default = new(new Dictionary<GameAction, Key[]>
    {
        [GameAction.Stretch] = new[] { Key.Space, Key.Up, Key.W },
        [GameAction.SteerLeft] = new[] { Key.A, Key.Left },
        [GameAction.SteerRight] = new[] { Key.D, Key.Right },
        [GameAction.Pause] = new[] { Key.Escape },
        [GameAction.Confirm] = new[] { Key.Enter, Key.Space },
    });

    readonly Dictionary<GameAction, Key[]> keys;
    // Prompts read every frame are made with the map (a map never changes; a remap makes a new one).
    readonly string holdPrompt, pressPrompt, confirmHint, steerPrompt;

    KeyMap(Dictionary<GameAction, Key[]> keys)
    {
        this.keys = keys;
        bool complete = Actions.All(a => keys.TryGetValue(a, out var k) && k.Length > 0);
        holdPrompt = complete ? $"Hold {NameOf(GameAction.Stretch)} to Stretch" : "";
        pressPrompt = complete ? $"Press {NameOf(GameAction.Stretch)} to Stretch" : "";
        confirmHint = complete ? $"Press {NameOf(GameAction.Confirm)}" : "";
        steerPrompt = complete ? $"{SteerName(GameAction.SteerLeft, Key.Left)}/{SteerName(GameAction.SteerRight, Key.Right)} to steer" : "";
    }

    // The arrows read as directions, so a prompt names them when they steer, whichever key comes first.
    string SteerName(GameAction action, Key arrow) => KeyName(Array.IndexOf(keys[action], arrow) >= 0 ? arrow : keys[action][0]);

    /// <summary>"Left/Right to steer": the steering lesson for a player on the keyboard, with the keys that steer.</summary>
    public string SteerPrompt => steerPrompt;

    public IReadOnlyList<Key> KeysOf(GameAction action) => keys[action];

    /// <summary>The name a prompt gives the action's first key ("Space", "Enter", "Left").</summary>
    public string NameOf(GameAction action) => KeyName(keys[action][0]);

    /// <summary>"Hold Space to Stretch", or "Press Space to Stretch" when a press toggles stretching.</summary>
    public string StretchPrompt(bool toggle) => toggle ? pressPrompt : holdPrompt;

    /// <summary>"Press Enter": the line under a result screen's main button.</summary>
    public string ConfirmHint => confirmHint;

    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => key.ToString(),
    };

    /// <summary>Why <paramref name="key"/> cannot be put on <paramref name="action"/>, or null when it can.</summary>
    public string? Conflict(GameAction action, Key key)
    {
        if (key is Key.None or Key.Tab or >= Key.F1 and <= Key.F12 or Key.LeftAlt or Key.RightAlt or >= Key.GamepadA)
            return $"{KeyName(key)} is kept for the game's own use";
        if (action is GameAction.Pause or GameAction.Confirm && key is Key.Left or Key.Right or Key.Up or Key.Down)
            return $"the arrows move between a screen's buttons, so {ActionName(action)} cannot use {KeyName(key)}";
        foreach (var other in Actions)
        {
            if (other == action || Array.IndexOf(keys[other], key) < 0) continue;
            if (!Clash(action, other)) continue;
            return $"{KeyName(key)} is already {ActionName(other)}";
        }
        return null;
    }

    static bool Clash(GameAction a, GameAction b) =>
        (Array.IndexOf(PlayActions, a) >= 0 && Array.IndexOf(PlayActions, b) >= 0)
        || (a, b) is (GameAction.Pause, GameAction.Confirm) or (GameAction.Confirm, GameAction.Pause);

    public static string ActionName(GameAction action) => action switch
    {
        GameAction.Stretch => "Stretch",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Pause => "Pause",
        _ => "Confirm",
    };

    /// <summary>This map with <paramref name="action"/> on <paramref name="key"/> alone; throws when it conflicts.</summary>
    public KeyMap With(GameAction action, Key key)
    {
        var problem = Conflict(action, key);
        if (problem is not null) throw new ArgumentException(problem, nameof(key));
        var next = new Dictionary<GameAction, Key[]>(keys) { [action] = new[] { key } };
        return new KeyMap(next);
    }

    public bool IsDefault => Actions.All(a => keys[a].AsSpan().SequenceEqual(Default.keys[a]));

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=').AppendJoin('+', keys[a]);
        }
        return sb.ToString();
    }

    /// <summary>Reads a stored map; returns null with the problem when it is not one this game could play with.</summary>
    public static KeyMap? Parse(string text, out string? problem)
    {
        problem = null;
        var map = new Dictionary<GameAction, Key[]>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(part[..eq], out GameAction action) || !Enum.IsDefined(action))
            { problem = $"'{part}' names no action ({string.Join(", ", Actions)})"; return null; }
            if (map.ContainsKey(action)) { problem = $"{action} is given twice"; return null; }
            var names = part[(eq + 1)..].Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (names.Length is 0 or > 4) { problem = $"{action} needs one to four keys"; return null; }
            var list = new Key[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // Enum.TryParse also takes numbers and comma lists; only a key's own name counts.
                if (!Enum.TryParse(names[i], out Key key) || !Enum.IsDefined(key) || names[i] != key.ToString())
                { problem = $"'{names[i]}' is not a key name"; return null; }
                list[i] = key;
            }
            map[action] = list;
        }
        foreach (var a in Actions)
            if (!map.ContainsKey(a)) { problem = $"{a} has no key"; return null; }
        // Rebuilt one action at a time, so a stored map holds to the same rules as one made on the options card.
        var built = new KeyMap(Actions.ToDictionary(a => a, _ => Array.Empty<Key>()));
        foreach (var a in Actions)
            foreach (var key in map[a])
            {
                var why = built.Conflict(a, key);
                if (why is not null) { problem = why; return null; }
                built.keys[a] = built.keys[a].Append(key).ToArray();
            }
        return new KeyMap(built.keys);
    }

    /// <summary>Puts the map on the engine's virtual buttons and axis; the gamepad's buttons are added back.</summary>
    public void ApplyTo(InputBindings bindings)
    {
        bindings.Buttons["Stretch"] = keys[GameAction.Stretch].Append(Key.GamepadA).ToArray();
        bindings.Buttons["Cancel"] = keys[GameAction.Pause].Append(Key.GamepadStart).ToArray();
        bindings.Buttons[UiFocus.BackButton] = keys[GameAction.Pause].Append(Key.GamepadB).ToArray();
        bindings.Buttons["Submit"] = keys[GameAction.Confirm].Append(Key.GamepadA).ToArray();
        bindings.Axes["Horizontal"] = (keys[GameAction.SteerLeft].Append(Key.GamepadLeft).ToArray(),
            keys[GameAction.SteerRight].Append(Key.GamepadRight).ToArray());
    }

    /// <summary>The world's map as last read or stored.</summary>
    sealed class Live { public KeyMap Map = Default; public string? Read; }

    /// <summary>The current world's map: the stored one, or the defaults when none is stored or the stored one is
    /// unusable (reported once, the stored line left as it is).</summary>
    public static KeyMap Current
    {
        get
        {
            var world = World.Current;
            if (world is null) return Read(out _);
            var live = world.GetService(_ => new Live());
            string text = Prefs.GetString(PlayerOptions.KeyMapKey, "");
            if (text != live.Read)
            {
                live.Read = text;
                live.Map = Read(out var problem);
                if (problem is not null) PlayerOptions.Report(PlayerOptions.KeyMapKey, $"\"{text}\" ({problem})", "the default keys");
                live.Map.ApplyTo(world.Input.Bindings);
            }
            return live.Map;
        }
    }

    static KeyMap Read(out string? problem)
    {
        problem = null;
        string text = Prefs.GetString(PlayerOptions.KeyMapKey, "");
        if (text.Length == 0) return Default;
        return Parse(text, out problem) ?? Default;
    }

    /// <summary>Stores <paramref name="map"/> (the defaults as no line at all) and puts it on the keys at once.</summary>
    public static void Store(KeyMap map)
    {
        if (map.IsDefault) Prefs.DeleteKey(PlayerOptions.KeyMapKey);
        else Prefs.SetString(PlayerOptions.KeyMapKey, map.ToString());
        _ = Current;
    }
}
