namespace Wormline.Desktop;

/// <summary>After a stop request, gives the run a short grace to finish: the frame in progress and every step of the
/// shutdown after the loop (the report, the recording, the destroy path). If the run has not finished by then (a
/// frame or a write that cannot finish), the program is cut off with the signal's exit code rather than left running
/// against the request.</summary>
public sealed class StopGrace
{
    /// <summary>How long the run may take to finish after a stop request.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(3);

    volatile bool finished;

    /// <summary>Called by the program once its run and shutdown are done; from then on nothing is cut off.</summary>
    public void Finished() => finished = true;

    /// <summary>Starts the grace on a background thread; <paramref name="cutOff"/> runs only if the run has not
    /// finished when it ends.</summary>
    public void Start(TimeSpan grace, Action cutOff)
    {
        var watch = new Thread(() =>
        {
            Thread.Sleep(grace);
            if (!finished) cutOff();
        }) { IsBackground = true, Name = "stop grace" };
        watch.Start();
    }
}
