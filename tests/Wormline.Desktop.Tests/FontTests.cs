/*
 * Checks FontBank at both ends: an assets folder that doesn't exist gives the built-in font and
 * one logged warning, while the shipped assets hold both font files and their licence and load
 * without the fallback.
 */
using Wormline.Desktop.Rendering;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Desktop.Tests;

public sealed class FontTests
{
    [Fact]
    public void AMissingFontFallsBackToTheBuiltInOneWithOneWarning()
    {
        using var log = Log.Capture();
        bool console = Log.ConsoleEnabled;
        // A static setting, so the old value is put back in the finally block even when an
        // assertion fails.
        Log.ConsoleEnabled = false;
        try
        {
            var bank = new FontBank(Path.Combine(Path.GetTempPath(), "no-such-assets-" + Guid.NewGuid().ToString("N")));
            Assert.True(bank.UsingBuiltIn);
            // Single fails on a second line too, so the bank may not warn once per font file.
            var warning = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(FontBank.BoldFile, warning.Text);
        }
        finally { Log.ConsoleEnabled = console; }
    }

    [Fact]
    public void TheBundledFontAndItsLicenceShipWithTheProgram()
    {
        var assets = AssetFolder.Find();
        Assert.NotNull(assets);
        Assert.True(File.Exists(Path.Combine(assets, "fonts", FontBank.BoldFile)));
        Assert.True(File.Exists(Path.Combine(assets, "fonts", FontBank.RegularFile)));
        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(assets, "fonts", "OFL.txt")));
        Assert.False(new FontBank(assets).UsingBuiltIn);
    }
}
