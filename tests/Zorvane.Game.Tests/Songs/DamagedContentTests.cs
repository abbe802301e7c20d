/*
 * Plays a stage from a private copy of the content folder in which two shape templates are broken,
 * and checks that the damage costs only those shapes. The copy is made first, then two files are
 * overwritten, and the harness is pointed at the copy through ContentRoot. The harness and log are
 * disposed when the test method ends, before Dispose deletes the folder.
 */
using Zorvane;
using Zorvane.Engine;
using Zorvane.Game.Tests.Songs.TurkishMarch;

namespace Zorvane.Game.Tests.Songs;

/// <summary>A damaged template is a missing visual: the stage loads and plays on, it does not end empty.</summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-damaged-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_template_of_the_wrong_types_is_the_missing_template_case_and_the_stage_plays_on()
    {
        var content = ResourceStore.DefaultContentRoot;
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Both files stay well-formed JSON, so it is the checks on types and ranges that reject
        // them: a string where a number belongs, and a count far above the limit of 4096.
        File.WriteAllText(Path.Combine(_root, "Shapes", "Common", "Bullet_Red.json"), """{ "properties": { "size": "big" }, "sprites": "x" }""");
        File.WriteAllText(Path.Combine(_root, "Shapes", "Common", "Bullet_Blue.json"), """{ "particles": [ { "count": 2147483647 } ] }""");

        // Capturing starts before the harness does, because the errors are logged while the stage
        // loads.
        using var log = new LogCapture();
        using var h = StageHarness.Start("TurkishMarch", new StageHarnessOptions
        {
            Invincible = true,
            ContentRoot = _root,
            Assets = new Dictionary<string, object> { ["Sounds/TurkishMarch"] = new SilentClip("TurkishMarch", TurkishMarchStage.SongSeconds) },
        });
        Assert.True(h.StepUntilPlaying(), "the stage did not start: " + h.CurrentGame?._LoadError);
        h.StepDisplayFrames(60 * 40);

        Assert.Equal(GameSystem.StateType.Play, h.Game._StateType);
        Assert.True(h.Game._Score > 0, "the boss was never hit");
        // Each broken file is reported twice: the resource loader gives the reason, then the shape
        // pool treats the path as invalid.
        Assert.True(log.Has(LogLevel.Error, "[Resources] Could not load Shapes/Common/Bullet_Red: 'properties.size' must be a number, not a string"));
        Assert.True(log.Has(LogLevel.Error, "[Resources] Could not load Shapes/Common/Bullet_Blue: 'particles[0].count' must be a whole number from 0 to 4096"));
        Assert.True(log.Has(LogLevel.Error, "[ShapePoolManager] invalid path:Common/Bullet_Red"));
        Assert.True(log.Has(LogLevel.Error, "[ShapePoolManager] invalid path:Common/Bullet_Blue"));
    }
}
