/*
 * Checks how the Calc boss's attack routines and the stage's loading routine behave at the edges
 * of their arguments, such as an index past a table, a lone bullet, shrinking counts or an empty
 * picture. The loading test steps its enumerator by hand; the others take a boss whose coroutines
 * are stopped, so the recorded bullets come from the routine under test. Run registers such a
 * routine and steps frames while an observer records, whereas the last two tests start theirs
 * directly and check the result without stepping a frame.
 */
using System.Collections;
using System.Numerics;
using Game.Calc;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Songs.Calc;

/// <summary>The Calc boss's own routines with arguments the song does not use, run alone on a boss whose choreography is stopped.</summary>
public class CalcBossTests
{
    /// <summary>
    /// The frame count must outlast the routine, or its later spawns are missing from the list.
    /// Each call adds a fresh log that stays registered, so a second call on the same harness does
    /// not return the first one's spawns.
    /// </summary>
    private static List<SpawnLog.Spawn> Run(StageHarness h, IEnumerator routine, int frames)
    {
        var log = new SpawnLog();
        h.Game._observers.Add(log);
        var boss = (Boss)h.Game._Enemys[0];
        boss._coroutineManager.RegisterCoroutine(routine);
        h.StepDisplayFrames(frames);
        return log.Spawns.Where(s => s.Kind != nameof(Shot)).ToList();
    }

    [Fact]
    public void Loading_runs_in_five_steps_with_three_bullet_texts()
    {
        using var h = CalcStage.Start();
        var game = h.Game;
        var texts = new List<string>();
        var loading = game.GetLogic<GameLogic>()!.LoadContext();
        // The text is read while the enumerator is paused, so the list holds what each step had
        // set by its yield.
        while (loading.MoveNext())
        {
            Assert.Null(loading.Current);
            texts.Add(game._UILoading!._ProgressText);
        }
        Assert.Equal(new[] { "Loading Player", "Loading Shots", "Loading Bullets 1/3", "Loading Bullets 2/3", "Loading Bullets 3/3" }, texts);
    }

    [Fact]
    public void Circling_lines_past_the_end_of_their_table_are_reported_and_not_fired()
    {
        var (h, boss) = CalcStage.StartWithIdleBoss();
        using (h)
        using (var log = new LogCapture())
        {
            // A rotation of 328 frames asks for lines 80 and 81 of a table of 80.
            var spawns = Run(h, boss.Pattern_CirclePendulum_Line(1, 328, 0.6f, 1.5707964f), 340);
            Assert.Equal(160, spawns.Count);
            Assert.True(log.Has(LogLevel.Error, "Invalid Idx. pendulumFrameIdx: 80, pendulumFramePerLineInteval.Length: 80"));
            Assert.True(log.Has(LogLevel.Error, "Invalid Idx. pendulumFrameIdx: 81, pendulumFramePerLineInteval.Length: 80"));
            // At one line every 4 frames, 328 frames ask for 82 lines, 0 to 81; a report for 82
            // would mean the rotation ran too long.
            Assert.False(log.Has(LogLevel.Error, "pendulumFrameIdx: 82"));
        }
    }

    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { -0.4f })]                    // a single bullet sits in the middle of its lane
    [InlineData(3, new[] { -0.56f, -0.4f, -0.24f })]
    public void A_note_spreads_its_bullets_across_its_lane(int bulletPerSlot, float[] xs)
    {
        var (h, boss) = CalcStage.StartWithIdleBoss();
        using (h)
        {
            // Pattern_Note is a plain call, so this wrapper makes it a routine that the boss's
            // coroutine manager can run inside the frame loop.
            IEnumerator Note()
            {
                boss.Pattern_Note(1, 5, bulletPerSlot, 0.04f, 0.012f);
                yield break;
            }
            var spawns = Run(h, Note(), 2);
            Assert.Equal(xs.Length, spawns.Count);
            for (var i = 0; i < xs.Length; i++) Assert.Equal(xs[i], spawns[i].Pos.X, 5);
            Assert.All(spawns, s => Assert.False(float.IsNaN(s.Pos.X)));
        }
    }

    private sealed class SlowRings : IStageObserver
    {
        public readonly List<(int Frame, int MoveDuration)> Made = new();
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover)
        {
            if (mover is SlowPlacedBullet b) Made.Add((game._Frame, b._moveDuration));
        }
        public void OnFrameEnd(GameSystem game) { }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    [Fact]
    public void Slow_rings_shrink_to_one_bullet_and_a_first_flight_of_zero_at_the_least()
    {
        var (h, boss) = CalcStage.StartWithIdleBoss();
        using (h)
        {
            var rings = new SlowRings();
            h.Game._observers.Add(rings);
            Run(h, boss.Pattern_SlowCircleWave(Boss._red, 6, 5, 40, -4, 12, -5, 0f, -1, 0f), 30);
            Run(h, boss.Pattern_SlowCircleWave(Boss._red, 3, 5, 3, -2, 1, -1, 0f, -1, 0f), 15);
            var waves = rings.Made.GroupBy(m => m.Frame).Select(g => (Count: g.Count(), g.First().MoveDuration)).ToArray();
            // Each pair is bullets and first-flight frames of one wave. The first call steps 40 by
            // -4 and 12 by -5, so the fourth flight would be -3 and is held at 0. The second steps
            // 3 by -2, so its third count would be -1 and is held at 1; an empty wave would leave
            // no group here.
            Assert.Equal(new[] { (40, 12), (36, 7), (32, 2), (28, 0), (24, 0), (20, 0), (3, 1), (1, 0), (1, 0) }, waves);
        }
    }

    [Fact]
    public void A_picture_without_cells_ends_at_once_and_draws_nothing()
    {
        var (h, boss) = CalcStage.StartWithIdleBoss();
        using (h)
        {
            var node = boss._coroutineManager.StartCoroutine(boss.Pattern_CirclePendulum_Draw(new byte[3, 4], 0.1f, 100));
            // Already finished on return, as no cell is set and the routine never reaches a yield.
            Assert.True(node!.finished);
            Assert.DoesNotContain(h.Game._Bullets, b => b is PosPlacedBullet);
        }
    }

    [Fact]
    public void A_pendulum_of_no_rotations_leaves_the_boss_where_it_stands()
    {
        var (h, boss) = CalcStage.StartWithIdleBoss();
        using (h)
        {
            boss._pos = new Vector2(0.2f, 0.5f);
            var node = boss._coroutineManager.StartCoroutine(boss.Pattern_Pendulum_Move(0, 320, 0.6f, 1.5707964f, true));
            Assert.True(node!.finished);
            Assert.Equal(new Vector2(0.2f, 0.5f), boss._pos);
        }
    }
}
