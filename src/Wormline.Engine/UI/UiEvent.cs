namespace Wormline.Engine;

/// <summary>Shared listener list of the UI events. A listener that throws is logged and the others still run;
/// listeners added or removed while the event runs take effect from the next invocation.
/// A template copy of a widget gets a fresh, empty event: listeners added at run time do not travel with copies.</summary>
public abstract class UiEventBase<TDelegate> : ICloneOnInstantiate where TDelegate : Delegate
{
    readonly List<TDelegate> listeners = new();
    TDelegate[] snapshot = Array.Empty<TDelegate>();
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the most recently added equal listener, if any.</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        changed = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        changed = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        return snapshot;
    }

    object ICloneOnInstantiate.CloneForInstantiate(Func<object?, object?> remap) => Activator.CreateInstance(GetType())!;
}

/// <summary>An event without arguments (a button's click).</summary>
public class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>An event with one argument (a toggle's new state, a slider's new value).</summary>
public class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
