namespace Wormline.Engine;

/// <summary>Named float, bool and trigger parameters (keyed by a hash of the name) that the object's visuals read.
/// A trigger stays set until something consumes it with <see cref="ConsumeTrigger(int)"/> or resets it.</summary>
public sealed class Animator : Behaviour
{
    [NonSerialized] readonly Dictionary<int, float> floats = new();
    [NonSerialized] readonly Dictionary<int, bool> bools = new();
    [NonSerialized] readonly HashSet<int> triggers = new();
    [NonSerialized] readonly Dictionary<int, int> triggerCounts = new();

    /// <summary>A stable hash of a parameter name (FNV-1a).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float v) => SetFloat(StringToHash(name), v);
    public void SetFloat(int id, float v) => floats[id] = v;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;
    public void SetBool(string name, bool v) => bools[StringToHash(name)] = v;
    public void SetBool(int id, bool v) => bools[id] = v;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => bools.TryGetValue(id, out var v) && v;
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { triggers.Add(id); triggerCounts[id] = TriggerCount(id) + 1; }
    public void ResetTrigger(string name) => triggers.Remove(StringToHash(name));
    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));
    /// <summary>How many times the trigger was ever set (for visuals and tests).</summary>
    public int TriggerCount(string name) => TriggerCount(StringToHash(name));
    public int TriggerCount(int id) => triggerCounts.TryGetValue(id, out var n) ? n : 0;
    public bool ConsumeTrigger(int id) => triggers.Remove(id);
    public bool ConsumeTrigger(string name) => triggers.Remove(StringToHash(name));
}
