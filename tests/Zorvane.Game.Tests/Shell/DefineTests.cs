/*
 * Checks how Define formats song lengths and picks free screenshot names. UniqueScreenshotName has
 * to respect both names it has already handed out and files that exist in the folder.
 */
using Zorvane;

namespace Zorvane.Game.Tests.Shell;

public sealed class DefineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(125, "2:05")]
    [InlineData(59, "0:59")]
    [InlineData(0, "0:00")]
    [InlineData(600, "10:00")]
    public void Song_lengths_read_as_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, Define.ConverBeatLength(seconds));

    [Fact]
    public void Screenshots_in_the_same_second_never_overwrite_each_other()
    {
        var name = Define.GenerateScreenshotFileName(new DateTime(2026, 12, 23, 9, 5, 7));
        Assert.Equal("Zorvane_20261223090507.png", name);
        var first = Define.UniqueScreenshotName(_dir, name);
        var second = Define.UniqueScreenshotName(_dir, name); // the first is still being written
        // The suffix _3 is taken by a file the method never handed out, while _2 is held only by
        // the earlier call with no file behind it. The next free name is therefore _4.
        File.WriteAllText(Path.Combine(_dir, "Zorvane_20261223090507_3.png"), "");
        var fourth = Define.UniqueScreenshotName(_dir, name);
        Assert.Equal(new[] { "Zorvane_20261223090507.png", "Zorvane_20261223090507_2.png", "Zorvane_20261223090507_4.png" }, new[] { first, second, fourth });
    }
}
