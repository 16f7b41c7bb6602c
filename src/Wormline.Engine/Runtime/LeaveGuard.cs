namespace Wormline.Engine;

/// <summary>A world's say in being left. While <see cref="Hold"/> answers true, a request to close (the window's close
/// button) is held back: the world asks first (unsaved work), and ends the run itself with <see cref="Leave"/> once
/// answered. A stop request (Ctrl+C, a termination signal) is never held.</summary>
public sealed class LeaveGuard
{
    /// <summary>Asked when the window is to close; true keeps the run going.</summary>
    public Func<bool>? Hold { get; set; }

    public bool LeaveRequested { get; private set; }

    /// <summary>Ends the run after the frame in progress.</summary>
    public void Leave() => LeaveRequested = true;

    /// <summary>The guard of <paramref name="world"/>, made on first use.</summary>
    public static LeaveGuard Of(World world)
    {
        if (world.FindService<LeaveGuard>() is { } guard) return guard;
        guard = new LeaveGuard();
        world.SetService(guard);
        return guard;
    }
}
