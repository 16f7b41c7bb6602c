namespace Wormline.Desktop;

/// <summary>After a stop request, gives the frame in progress a short grace to finish; if the frame loop has not
/// ended by then (a frame that cannot finish), the program is cut off with the signal's exit code rather than left
/// running against the request.</summary>
public sealed class StopGrace
{
    /// <summary>How long a frame may take to finish after a stop request.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(3);

    volatile bool loopEnded;

    /// <summary>Called by the program once its frame loop has returned; from then on nothing is cut off.</summary>
    public void LoopEnded() => loopEnded = true;

    /// <summary>Starts the grace on a background thread; <paramref name="cutOff"/> runs only if the loop is still in
    /// a frame when it ends.</summary>
    public void Start(TimeSpan grace, Action cutOff)
    {
        var watch = new Thread(() =>
        {
            Thread.Sleep(grace);
            if (!loopEnded) cutOff();
        }) { IsBackground = true, Name = "stop grace" };
        watch.Start();
    }
}
