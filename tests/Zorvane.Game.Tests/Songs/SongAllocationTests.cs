using Zorvane;
using Zorvane.Engine;
using Zorvane.Game.Tests.Stage;

namespace Zorvane.Game.Tests.Songs;

/// <summary>Every song, replayed whole: a simulated frame allocates only when the song's routines start.</summary>
[Collection(ProcessStateCollection.Name)] // counts this thread's allocated bytes
public class SongAllocationTests
{
    /// <summary>Allocation on this thread from the first frame of the retry to its last, and in how many frames.</summary>
    private sealed class Meter : IStageObserver
    {
        public bool Retry;
        public long Start = -1, End = -1;
        public int AllocatingFrames;
        private long _last;
        public void OnPlayLoading(GameSystem game, bool isRetry) => Retry = isRetry;
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnFrameEnd(GameSystem game)
        {
            if (!Retry) return;
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (Start < 0) Start = now;
            else if (now != _last) AllocatingFrames++;
            _last = End = GC.GetAllocatedBytesForCurrentThread();
        }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    [Theory]
    [MemberData(nameof(DisplayRateTests.Songs), MemberType = typeof(DisplayRateTests))]
    public void A_replayed_song_allocates_only_when_its_routines_start(string song)
    {
        var meter = new Meter();
        using var h = SongStage.Start(song, SilentStandIn.Seconds(song), observers: new IStageObserver[] { meter });
        Assert.True(h.StepUntilResult(20_000));
        h.Game.Retry();
        Assert.True(h.StepUntilPlaying());
        Assert.True(h.StepUntilResult(20_000));
        // A song's routine starts come to a few KB in a few dozen frames; one object a frame would be over 200 KB.
        Assert.InRange(meter.AllocatingFrames, 1, 100);
        Assert.InRange(meter.End - meter.Start, 1, 32 * 1024);
    }
}
