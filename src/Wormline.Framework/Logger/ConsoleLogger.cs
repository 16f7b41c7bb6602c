using System.Diagnostics;
using Wormline.Framework;

namespace Wormline.Framework.Logger;

/// <summary>Writes framework lines to the engine console. A failed assertion breaks into an attached debugger
/// and otherwise only counts; the game goes on in every case.</summary>
public sealed class ConsoleLogger : IPlatformLogger
{
    /// <summary>Failed assertions seen by any console logger since start or the last statics reset (for diagnostics and tests).</summary>
    public static int FailedAssertions { get; internal set; }

    public void Log(string logMessage) => Wormline.Engine.Log.Info(logMessage);

    public void Assert(bool assertExpression)
    {
        if (assertExpression) return;
        FailedAssertions++;
        if (Debugger.IsAttached) Debugger.Break();
    }
}
