using Wormline.Engine;
using System.Diagnostics;
using Wormline.Framework;

namespace Wormline.Framework.Logger;

/// <summary>Writes framework lines to the engine console. A failed assertion breaks into an attached debugger
/// and otherwise only counts; the game goes on in every case.</summary>
public sealed class ConsoleLogger : IPlatformLogger
{
    /// <summary>Failed assertions seen by the console loggers of the current world (for diagnostics and tests).</summary>
    public static int FailedAssertions
    {
        get => PerWorld<Count>.Read?.Failed ?? 0;
        internal set => PerWorld<Count>.Write.Failed = value;
    }

    sealed class Count { public int Failed; }

    public void Log(string logMessage) => Wormline.Engine.Log.Info(logMessage);

    public void Assert(bool assertExpression)
    {
        if (assertExpression) return;
        // Counted in the world it happened in; outside any world there is nothing to count it in.
        if (World.Current is not null) FailedAssertions++;
        if (Debugger.IsAttached) Debugger.Break();
    }
}
