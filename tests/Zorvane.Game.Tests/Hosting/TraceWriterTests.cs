/*
 * Runs one scripted song to its result, retries it, and compares the trace text line by line, so a
 * change in the trace's form or a retry that plays differently fails here.
 */
using System.Collections;
using Game.TestSong;
using Zorvane;

namespace Zorvane.Game.Tests.Hosting;

public class TraceWriterTests
{
    [Fact]
    public void The_trace_records_spawns_frames_results_and_retries_in_the_stable_form()
    {
        IEnumerator Timeline(GameLogic logic)
        {
            var gs = logic._Stage;
            var boss = gs.CreateEnemy<TestBoss>();
            boss.Init(TestShapes.Big, -0.5f, 1.3f, 0);
            // Two frames of waiting put the bullet's S line after F,1 and before F,2.
            yield return WaitForFrames.Get(2);
            gs.CreateBullet<Bullet>().Init(TestShapes.Dot, 0.1f, 0.2f, 0.75f, 0, 0.015f, 0);
        }
        var text = new StringWriter { NewLine = "\n" };
        var trace = new TraceWriter(text, "TestSong");
        // Four sixtieths of a second give the frames 0 to 4 and the Clear on frame 4.
        using var h = TestStage.StartPlaying(Timeline, songSeconds: 4 / 60.0, observer: trace);
        Assert.True(h.StepUntilResult(100));
        h.Game.Retry();
        Assert.True(h.StepUntilResult(100));

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var firstPlay = new[]
        {
            "# zorvane trace v1 song=TestSong",
            "S,0,TestBoss,Test/Big,-0.5,1.3,0,0",
            "F,0,0,0,1,0,0,0,-0.5,1.3",
            "F,1,0,0,1,0,0,0,-0.5,1.3",
            "S,2,Bullet,Test/Dot,0.1,0.2,0.75,0.015",
            "F,2,0,0,1,1,0,0,-0.5,1.3",
            "F,3,0,0,1,1,0,0,-0.5,1.3",
            "F,4,0,0,1,1,0,0,-0.5,1.3",
            "E,4,Clear,0",
        };
        Assert.Equal(firstPlay, lines.Take(firstPlay.Length));
        Assert.Equal("# retry", lines[firstPlay.Length]);
        // The header is expected once only, hence the Skip(1); comparing whole sequences also
        // rejects extra lines at the end.
        Assert.Equal(firstPlay.Skip(1), lines.Skip(firstPlay.Length + 1));
    }
}
