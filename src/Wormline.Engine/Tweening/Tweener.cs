namespace Wormline.Engine.Tweening;

/// <summary>Tweens one value through a getter and a setter, from the value the getter gives when the tween starts
/// (after its delay) to a fixed end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T start;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(Tweens.DefaultEase)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        EndValue = end;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public T StartValue => start;
    public T EndValue { get; private set; }

    /// <summary>Changes where the tween goes; if it has started, it continues from where it stands.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        EndValue = end;
        return this;
    }

    protected override void Startup() => start = getter();

    internal override void RewindForLoop()
    {
        base.RewindForLoop();
        if (started) setter(start);
    }

    protected override void ApplyLoop(int loop, float t)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        setter(lerp(start, EndValue, EaseValue(t)));
    }

    protected override void ApplyFinal()
    {
        bool backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        float e = EaseValue(backAtStart ? 0f : 1f);
        // Land exactly on the end (or start) value rather than on a rounded interpolation of it.
        setter(e == 1f ? EndValue : e == 0f ? start : lerp(start, EndValue, e));
    }
}
