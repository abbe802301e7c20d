using Zorvane;
using Zorvane.Engine;
using Zorvane.Game.Tests.Stage;

namespace Zorvane.Game.Tests.Songs;

/// <summary>
/// Every song's pools against its measured peak: a whole song played headless, counting the live movers of each
/// class and the live visuals of each shape after every simulated frame. A pool smaller than its peak makes movers
/// during play; one far larger holds memory for nothing (a size left behind by a changed pattern).
/// </summary>
public class PoolPeakTests
{
    // The player's pools come from the library's LoadBasicPlayer, the same in every song, and are sized for the ship
    // anywhere on the stage (its shots live longest at the bottom edge; an invincible ship leaves no wreck).
    private static readonly HashSet<string> PlayerPools = new(StringComparer.Ordinal)
    {
        nameof(PlayerAlive), nameof(PlayerCrash), nameof(Shot), ShapeNames._playerBlack, ShapeNames._playerCrash, ShapeNames._shotBlack,
    };

    /// <summary>Pool sizes as loading left them, and per pool the peak of live instances and of instances in all.</summary>
    private sealed class PeakMeter : IStageObserver
    {
        public readonly Dictionary<string, int> Sizes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> Peaks = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> MostInstances = new(StringComparer.Ordinal);
        private readonly Dictionary<Type, int> _liveMovers = new();
        private readonly Dictionary<string, int> _liveShapes = new(StringComparer.Ordinal);

        public void OnPlayLoading(GameSystem game, bool isRetry) { }

        public void OnFrameStart(GameSystem game)
        {
            if (Sizes.Count > 0) return;
            // Before the first frame nothing lives: every instance is idle in its pool.
            foreach (var kind in game._MoverPoolManager.GetKinds()) Sizes[kind.Name] = game._MoverPoolManager.GetCount(kind);
            foreach (var path in game._ShapePoolManager.GetSubPaths()) Sizes[path] = game._ShapePoolManager.GetCount(path);
        }

        public void OnFirstMove(GameSystem game, Mover mover) { }

        public void OnFrameEnd(GameSystem game)
        {
            _liveMovers.Clear();
            _liveShapes.Clear();
            Count(game._Players);
            Count(game._Shots);
            Count(game._Enemys);
            Count(game._Bullets);
            Count(game._Effects);
            foreach (var (kind, live) in _liveMovers) Note(kind.Name, live, game._MoverPoolManager.GetCount(kind));
            foreach (var (path, live) in _liveShapes) Note(path, live, game._ShapePoolManager.GetCount(path));
        }

        public void OnResult(GameSystem game, bool cleared) { }

        private void Count<T>(List<T> movers) where T : Mover
        {
            foreach (var m in movers)
            {
                _liveMovers[m.GetType()] = _liveMovers.GetValueOrDefault(m.GetType()) + 1;
                if (m._shape != null) _liveShapes[m._shape._poolKey] = _liveShapes.GetValueOrDefault(m._shape._poolKey) + 1;
            }
        }

        private void Note(string pool, int live, int idle)
        {
            Peaks[pool] = Math.Max(Peaks.GetValueOrDefault(pool), live);
            MostInstances[pool] = Math.Max(MostInstances.GetValueOrDefault(pool), live + idle);
        }
    }

    [Theory]
    [MemberData(nameof(DisplayRateTests.Songs), MemberType = typeof(DisplayRateTests))]
    public void Each_pool_holds_the_songs_peak_with_at_most_a_twentieth_to_spare(string song)
    {
        var meter = new PeakMeter();
        using var h = SongStage.Start(song, SilentStandIn.Seconds(song), observers: new IStageObserver[] { meter });
        Assert.True(h.StepUntilResult(20_000));

        var faults = new List<string>();
        foreach (var pool in meter.Sizes.Keys.Union(meter.Peaks.Keys).Order(StringComparer.Ordinal))
        {
            var size = meter.Sizes.GetValueOrDefault(pool);
            var peak = meter.Peaks.GetValueOrDefault(pool);
            var figures = pool + ": pool " + size + ", peak " + peak;
            // More instances than the loading made: the pool ran dry and play made one (mid-frame peaks count too).
            if (meter.MostInstances.GetValueOrDefault(pool) > size) faults.Add(figures + ", made during play");
            else if (!PlayerPools.Contains(pool) && size - peak > peak / 20) faults.Add(figures + ", too large");
        }
        Assert.True(faults.Count == 0, song + ": " + string.Join("; ", faults));
    }
}
