/*
 * Checks that opening a path without usable Ogg audio returns null instead of throwing, and that a
 * file with other content, even an empty one, also leaves a warning.
 */
using Zorvane.Desktop.Audio;

namespace Zorvane.Desktop.Tests.Audio;

public class OggClipTests
{
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("")]
    public void A_file_that_is_not_ogg_gives_null_and_a_warning(string content)
    {
        // A fresh GUID keeps runs from meeting in the shared temporary folder.
        var path = Path.Combine(Path.GetTempPath(), "zorvane-ogg-" + Guid.NewGuid().ToString("N") + ".ogg");
        File.WriteAllText(path, content);
        try
        {
            using var log = new LogCapture();
            Assert.Null(OggClip.TryOpen(path));
            Assert.Single(log.Warnings, w => w.StartsWith("[OggClip]", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_file_gives_null() =>
        Assert.Null(OggClip.TryOpen(Path.Combine(Path.GetTempPath(), "zorvane-none-" + Guid.NewGuid().ToString("N") + ".ogg")));
}
