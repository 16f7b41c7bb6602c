using System.Collections;
using System.Reflection;

namespace Wormline.Engine;

/// <summary>A component with a lifecycle: Awake → OnEnable → Start (first-frame set-up, before its first Update)
/// → Update → LateUpdate → OnGui each frame; OnDisable; OnDestroy.</summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool activeAndEnabledState;
    bool enabled = true;

    /// <summary>Disabled behaviours receive no Update, LateUpdate or OnGui.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (awoken && !destroyed) SetActiveAndEnabledState(enabled && SceneObject.ActiveInHierarchy);
        }
    }

    public bool IsActiveAndEnabled => activeAndEnabledState && !destroyed;
    public bool HasStarted => started;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallStart() { started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGui() => OnGui();

    internal override void InternalAwake()
    {
        base.InternalAwake();
        World?.Objects.RegisterBehaviour(this);
        Guard(Awake);
        if (!destroyed && enabled && SceneObject.ActiveInHierarchy) SetActiveAndEnabledState(true);
    }

    internal void SetActiveAndEnabledState(bool on)
    {
        if (activeAndEnabledState == on) return;
        activeAndEnabledState = on;
        if (on)
        {
            Guard(OnEnable);
            if (!started && !startQueued && activeAndEnabledState) World?.Objects.QueueStart(this);
        }
        else
        {
            Guard(OnDisable);
        }
    }

    internal override void InternalDestroy()
    {
        World?.Scheduler.StopAllRoutinesOf(this);
        World?.Scheduler.CancelInvokesOf(this, null);
        Guard(OnDestroy);
        base.InternalDestroy();
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- timed routines ----

    /// <summary>Runs an iterator as a timed routine: it runs to its first yield at once, then resumes between frames.
    /// Yield null or <see cref="Wait.Frame"/> for one frame, <see cref="WaitSeconds"/> for game time,
    /// <see cref="WaitRealtime"/> for real time, another iterator or <see cref="Routine"/> to wait for it.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var w = World ?? throw new InvalidOperationException("no running world");
        return w.Scheduler.StartRoutine(this, routine);
    }

    public void StopRoutine(Routine? routine) { if (routine is not null) World?.Scheduler.StopRoutine(routine); }
    public void StopAllRoutines() => World?.Scheduler.StopAllRoutinesOf(this);

    /// <summary>Calls <paramref name="method"/> (an operation of this component) after <paramref name="delay"/> seconds
    /// of game time; <see cref="CancelInvoke(string)"/> and <see cref="IsInvoking"/> know it by its method's name.</summary>
    public void Invoke(Action method, float delay) => World?.Scheduler.ScheduleInvoke(this, method.Method.Name, method, delay, -1f);

    /// <summary>Calls the parameterless instance method of that name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        if (Bind(methodName) is { } call) World?.Scheduler.ScheduleInvoke(this, methodName, call, delay, -1f);
    }

    /// <summary>Calls the method after <paramref name="delay"/> s, then every <paramref name="repeatRate"/> s.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (Bind(methodName) is { } call) World?.Scheduler.ScheduleInvoke(this, methodName, call, delay, repeatRate);
    }

    /// <summary>The named parameterless method of this component as a delegate, found once per class and name.</summary>
    Action? Bind(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null) { Log.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called."); return null; }
        return (Action)m.CreateDelegate(typeof(Action), this);
    }

    public void CancelInvoke() => World?.Scheduler.CancelInvokesOf(this, null);
    public void CancelInvoke(string methodName) => World?.Scheduler.CancelInvokesOf(this, methodName);
    public bool IsInvoking(string methodName) => World?.Scheduler.IsInvoking(this, methodName) ?? false;

    static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    static MethodInfo? FindMethod(Type t, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((t, name), out var m)) return m;
            for (var type = t; type is not null && m is null; type = type.BaseType)
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            methodCache[(t, name)] = m;
            return m;
        }
    }

    static readonly Dictionary<Type, (bool update, bool late, bool gui)> overrideCache = new();

    /// <summary>Which per-frame callbacks a class overrides, so that the frame loop skips empty ones.</summary>
    internal static (bool update, bool late, bool gui) Overrides(Type t)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue(t, out var r)) return r;
            static bool Has(Type t, string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                return m is not null && m.DeclaringType != typeof(Behaviour);
            }
            r = (Has(t, nameof(Update)), Has(t, nameof(LateUpdate)), Has(t, nameof(OnGui)));
            overrideCache[t] = r;
            return r;
        }
    }
}
