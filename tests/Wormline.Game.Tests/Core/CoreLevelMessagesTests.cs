/*
 * Checks that a progress message built without a text holds an empty string, and that its
 * diagnostic text shows both values.
 */
using System.Globalization;
using Wormline.Messages;

namespace Wormline.Game.Tests.Core;

public class CoreLevelMessagesTests
{
    [Theory]
    [InlineData(0.5f, "Hold to Stretch", "CurrentProgress: 0.5, Message: Hold to Stretch")]
    [InlineData(0.25f, null, "CurrentProgress: 0.25, Message: ")]
    public void Progress_text_for_diagnostics(float progress, string? text, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // A culture with a decimal comma could print 0,5 and miss the expected text; the finally
        // block restores the thread's culture for later tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var m = text is null ? new StageProgressMessage(progress) : new StageProgressMessage(progress, text);
            Assert.Equal(text ?? "", m.Message);
            Assert.Equal(expected, m.ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
