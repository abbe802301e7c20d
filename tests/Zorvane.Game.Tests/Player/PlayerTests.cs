using System.Collections;
using System.Numerics;
using Game.TestSong;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Player;

public class PlayerTests
{
    // Our own templates for the ship's shapes, so the numbers here do not follow the art.
    private const float ShipSize = 0.05f;

    private static StageHarness Start(Func<GameLogic, IEnumerator> timeline, IStageObserver? observer = null, bool invincible = false,
        int startFrame = 0, Vector2? spawn = null, Preferences? preferences = null, double displayRate = 60)
    {
        GameLogic.Timeline = timeline;
        var assets = new Dictionary<string, object>(TestShapes.Assets(30))
        {
            ["Shapes/Common/Player_Black"] = TestShapes.Template("Common/Player_Black", ShipSize, 0.01f, 0),
            ["Shapes/Common/Player_Crash"] = TestShapes.Template("Common/Player_Crash", ShipSize, 0f, 0),
            ["Shapes/Common/Shot_Black"] = TestShapes.Template("Common/Shot_Black", 0.02f, 0.02f, 0),
        };
        var h = StageHarness.Start("TestSong", new StageHarnessOptions
        {
            Invincible = invincible,
            StartFrame = startFrame,
            PlayerSpawnPos = spawn,
            Preferences = preferences,
            DisplayRate = displayRate,
            ScriptAssemblies = new[] { typeof(GameLogic).Assembly },
            Assets = assets,
            Observers = observer != null ? new[] { observer } : Array.Empty<IStageObserver>(),
        });
        Assert.True(h.StepUntilPlaying(), "the stage did not start playing");
        return h;
    }

    /// <summary>The ship at the spawn point in frame 0, then whatever <paramref name="then"/> does.</summary>
    private static Func<GameLogic, IEnumerator> Ship(Func<PlayerAlive, IEnumerator>? then = null)
    {
        IEnumerator Run(GameLogic logic)
        {
            var p = logic._Stage.CreatePlayer<PlayerAlive>();
            var t = logic._Stage._TestInfo;
            var at = t is { _IsValidPlayerSpawnPos: true } ? t._PlayerSpawnPos : new Vector2(0, -0.7f);
            p.Init("Common/Player_Black", at.X, at.Y, 0);
            if (then == null) yield break;
            var inner = then(p);
            while (inner.MoveNext()) yield return inner.Current;
        }
        return Run;
    }

    /// <summary>
    /// With every motion argument zero the bullet stays where it is put, so a hit depends only on
    /// position and timing.
    /// </summary>
    private static Bullet StillBullet(Vector2 at)
    {
        var b = GameSystem._Instance!.CreateBullet<Bullet>();
        b.Init(TestShapes.Dot, at.X, at.Y, 0, 0, 0, 0);
        return b;
    }

    private sealed class ShotLog : IStageObserver
    {
        public List<(int Frame, bool CatchUp, Vector2 Pos, float Angle, float Speed)> Shots { get; } = new();
        public List<(int Frame, string Kind)> Players { get; } = new();
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover)
        {
            if (mover is Shot s) Shots.Add((game._Frame, game._FrameByOver, s._pos, s._angle, s._speed));
            if (mover is Zorvane.Stage.Movers.Player) Players.Add((game._Frame, mover.GetType().Name));
        }
        public void OnFrameEnd(GameSystem game) { }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    /// <summary>The living ship's place after every simulated frame.</summary>
    private sealed class PathLog : IStageObserver
    {
        public List<(int Frame, bool CatchUp, Vector2 Pos)> Frames { get; } = new();
        public void OnPlayLoading(GameSystem game, bool isRetry) { }
        public void OnFirstMove(GameSystem game, Mover mover) { }
        public void OnFrameEnd(GameSystem game)
        {
            if (game._Player is PlayerAlive p) Frames.Add((game._Frame, game._FrameByOver, p._pos));
        }
        public void OnResult(GameSystem game, bool cleared) { }
    }

    [Fact]
    public void Volleys_of_four_leave_in_frame_zero_and_every_sixth_frame()
    {
        var log = new ShotLog();
        using var h = Start(Ship(), log);
        // Frame 12 is included, so three volleys are expected. Frame 0 is in the log because the
        // observer was attached before the stage started.
        h.StepDisplayFrames(12);
        Assert.Equal(new[] { 0, 0, 0, 0, 6, 6, 6, 6, 12, 12, 12, 12 }, log.Shots.Select(s => s.Frame));
        var first = log.Shots.Take(4).ToArray();
        // Left diagonal, left, right, right diagonal; the shots move in the frame they are fired.
        var expected = new[] { (-0.075f, 0.26f), (-0.05f, 0.25f), (0.05f, 0.25f), (0.075f, 0.24f) };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].Item1, first[i].Pos.X, 5);
            // All four shots are logged at the same height, 0.05 above the ship, the diagonal ones
            // included.
            Assert.Equal(-0.7f + 0.05f, first[i].Pos.Y, 5);
            Assert.Equal(expected[i].Item2, first[i].Angle);
            Assert.Equal(0.05f, first[i].Speed);
        }
    }

    [Fact]
    public void A_bullet_and_the_boss_on_the_ship_kill_it_once_and_leave_one_wreck()
    {
        var log = new ShotLog();
        IEnumerator Overlap(PlayerAlive p)
        {
            // The wait resumes in frame 3. Bullet and boss are then placed on the ship in that
            // same frame, giving two causes of death at once.
            yield return new WaitForFrames(3);
            StillBullet(p._pos);
            var boss = GameSystem._Instance!.CreateEnemy<TestBoss>();
            boss.Init(TestShapes.Dot, p._X, p._Y, 0);
        }
        using var h = Start(Ship(Overlap), log);
        h.StepDisplayFrames(10);
        Assert.True(h.Game._IsGameOvered);
        Assert.Equal(new[] { (0, "PlayerAlive"), (3, "PlayerCrash") }, log.Players);
        var wreck = Assert.Single(h.Game._Players);
        Assert.IsType<PlayerCrash>(wreck);
        // The wreck takes the ship's place both in the player list and as the current player.
        Assert.Same(wreck, h.Game._Player);
        Assert.Equal(new Vector2(0, -0.7f), wreck._pos);
        // A ship still firing would have logged a volley in frame 6, well inside the ten frames
        // stepped.
        Assert.DoesNotContain(log.Shots, s => s.Frame > 3);
    }

    // invincible, start frame, frame in which the bullet is placed, frame of the death (-1: none)
    [Theory]
    [InlineData(true, 0, 5, -1)]
    [InlineData(false, 600, 5, 601)]   // cannot die up to and including the start frame
    [InlineData(false, 600, 601, 601)]
    [InlineData(false, 0, 5, 5)]
    public void Invincibility(bool invincible, int startFrame, int bulletFrame, int deathFrame)
    {
        var log = new ShotLog();
        IEnumerator Place(PlayerAlive p)
        {
            yield return new WaitForAbsFrames(bulletFrame);
            // In the row with start frame 600 and bullet frame 5, the bullet lies on the ship
            // unharming until 600 and kills it in 601. Placed in 601, it kills at once.
            StillBullet(p._pos);
        }
        using var h = Start(Ship(Place), log, invincible, startFrame);
        // Frame 620 lies beyond the latest expected death, 601, so a wrong or late death still
        // shows up.
        h.StepUntil(() => h.Game._Frame >= 620);
        var deaths = log.Players.Where(p => p.Kind == "PlayerCrash").Select(p => p.Frame).ToArray();
        // Comparing whole lists also catches a second death, and -1 stands for an empty list.
        Assert.Equal(deathFrame < 0 ? Array.Empty<int>() : new[] { deathFrame }, deaths);
    }

    // spawn x, drag in stage units, sensitivity (null: none stored), expected x
    [Theory]
    [InlineData(0f, 0.1f, 150, 0.15f)]
    [InlineData(0.9f, 0.1f, 150, 1f - ShipSize)]
    [InlineData(0f, 0.1f, null, 0.12f)]
    [InlineData(0f, -0.1f, 50, -0.05f)]
    public void A_drag_moves_the_ship_by_the_finger_times_the_sensitivity(float spawnX, float drag, int? sensitivity, float expectedX)
    {
        var prefs = new Preferences();
        // The stored number is a percentage: 150 turns a drag of 0.1 into 0.15, and 50 halves it.
        // With nothing stored, 0.12 is expected, a factor of 1.2. From 0.9 the ship would reach
        // 1.05 but stops at 1 - 0.05 = 0.95.
        if (sensitivity is { } s) prefs.SetInt(Config._moveSensitivityKey, s);
        using var h = Start(Ship(), spawn: new Vector2(spawnX, -0.7f), preferences: prefs);
        var cam = h.Runtime.Render.Camera;
        var screen = h.Runtime.Screen;
        // The finger lands below the ship, not on it, because only its movement counts and not
        // where it touches.
        var from = new Vector2(0, -0.9f);
        // Pointer events use screen positions. Converting through the camera keeps the drag in
        // stage units whatever the screen size.
        var down = cam.WorldToScreen(from, screen.Width, screen.Height);
        var to = cam.WorldToScreen(from + new Vector2(drag, 0), screen.Width, screen.Height);

        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Down, down));
        h.StepDisplayFrame();
        var ship = h.Game._Player!;
        Assert.Equal(spawnX, ship._X); // the press itself does not move the ship
        h.Input.QueuePointer(new PointerEvent(8, PointerPhase.Down, to)); // a second finger is ignored
        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Drag, to));
        h.StepDisplayFrame();
        Assert.Equal(expectedX, ship._X, 4);
        Assert.Equal(-0.7f, ship._Y, 4);
        h.StepDisplayFrame();
        Assert.Equal(expectedX, ship._X, 4); // the movement is taken once
        Assert.True(h.Game._MoveInputArea!.IsTouching());
        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Up, to));
        h.StepDisplayFrame();
        Assert.False(h.Game._MoveInputArea.IsTouching());
    }

    [Fact]
    public void The_stage_reads_the_sensitivity_of_its_own_run_and_follows_the_options_change()
    {
        var prefs = new Preferences();
        prefs.SetInt(Config._moveSensitivityKey, 150);
        using var h = Start(Ship(), preferences: prefs);
        Assert.Equal(150, h.Game._MoveSensitivity);
        // The options page changes the run's one setting; the stage sees it without a reload.
        GlobalSystem._Instance!._Config._MoveSensitivity = 80;
        Assert.Equal(80, h.Game._MoveSensitivity);
        GlobalSystem._Instance._Config.ResetToDefault();
        Assert.Equal(Config._moveSensitivityDefault, h.Game._MoveSensitivity);
    }

    [Fact]
    public void A_drag_in_a_display_frame_without_a_normal_frame_is_kept_for_the_next_one_but_dropped_while_paused()
    {
        using var h = StartDragging(out var At);
        var ship = h.Game._Player!;

        // Two display frames with no song time between them (a display faster than the song): the first runs a
        // frame that leads the song by one, the second runs none; its movement reaches the next normal frame.
        h.Runtime.Tick(1.0 / 144);
        var frame = h.Game._Frame;
        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Drag, At(0.1f)));
        h.Runtime.Tick(1.0 / 144);
        Assert.Equal(frame, h.Game._Frame);
        Assert.Equal(0f, ship._X);
        h.StepDisplayFrames(2);
        Assert.Equal(0.1f, ship._X, 4);

        // A drag while paused moves nothing, then or later.
        h.Game.StartPause();
        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Drag, At(0.3f)));
        h.StepDisplayFrame();
        h.Game.StopPause();
        h.StepDisplayFrames(2);
        Assert.Equal(0.1f, ship._X, 4);
    }

    // horizontal, vertical, slow, spawn x, expected dx, dy in one frame
    [Theory]
    [InlineData(1f, 1f, false, 0f, 0.0141421f, 0.0141421f)]
    [InlineData(1f, 1f, true, 0f, 0.0070711f, 0.0070711f)]
    [InlineData(1f, 0f, false, 0f, 0.02f, 0f)]
    [InlineData(-0.5f, 0f, false, 0f, -0.01f, 0f)]
    [InlineData(1f, 0f, false, 0.94f, 0.01f, 0f)] // stopped at 1 - size
    public void Keys_steer_no_faster_on_the_diagonal_and_stay_in_bounds(float hAxis, float vAxis, bool slow, float spawnX, float dx, float dy)
    {
        using var h = Start(Ship(), spawn: new Vector2(spawnX, -0.7f));
        // One frame without input comes first, so the difference measured later is the work of a
        // single steered frame.
        h.StepDisplayFrame();
        var ship = h.Game._Player!;
        var before = ship._pos;
        h.Input.SetAxis("Horizontal", hAxis);
        h.Input.SetAxis("Vertical", vAxis);
        h.Input.SetButton("Slow", slow);
        h.StepDisplayFrame();
        // Full speed is 0.02 a frame. On the diagonal each axis gets 0.02 / √2 = 0.0141421, and
        // slow halves that. A half-pressed axis gives 0.01, so short input is not stretched to
        // full speed.
        var d = ship._pos - before;
        Assert.Equal(dx, d.X, 5);
        Assert.Equal(dy, d.Y, 5);
        // The keys are still held. At 0.02 a frame only the row starting at 0.94 gets to the edge
        // within these frames, and it must stay at 0.95.
        h.StepDisplayFrames(10);
        Assert.InRange(ship._X, -(1 - ShipSize), 1 - ShipSize);
    }

    // display rate, slow
    [Theory]
    [InlineData(23.976, false)]
    [InlineData(30.0, false)]
    [InlineData(30.0, true)]
    [InlineData(50.0, false)]
    [InlineData(60.0, false)]
    [InlineData(144.0, false)]
    [InlineData(240.0, true)]
    public void Held_keys_steer_every_frame_so_the_ship_goes_as_far_per_second_of_song_at_every_display_rate(double rate, bool slow)
    {
        var log = new PathLog();
        using var h = Start(Ship(), log, displayRate: rate);
        h.StepUntil(() => h.Game._Frame >= 10);
        var from = log.Frames.Count;
        var start = h.Song.Time;
        h.Input.SetAxis("Horizontal", -1);
        h.Input.SetButton("Slow", slow);
        while (h.Song.Time < start + 0.5 - 1e-9) h.StepDisplayFrame();
        var to = log.Frames.Count;
        h.Input.SetAxis("Horizontal", 0);
        h.StepDisplayFrames(5);

        var step = slow ? 0.01f : 0.02f;
        var held = log.Frames.GetRange(from, to - from);
        // Every frame that ran while the key was held moved the ship one step, the catch-up frames of a display
        // slower than the song's 60 frames a second too.
        Assert.Equal(rate < 60, held.Any(f => f.CatchUp));
        var before = log.Frames[from - 1].Pos;
        foreach (var f in held)
        {
            Assert.Equal(-step, f.Pos.X - before.X, 5);
            before = f.Pos;
        }
        // Half a second of song is 30 frames; the clock may stand a frame off the song at either end.
        var distance = log.Frames[from - 1].Pos.X - log.Frames[^1].Pos.X;
        Assert.Equal(log.Frames[to - 1].Pos, log.Frames[^1].Pos); // released: it stops
        Assert.InRange(distance, 29 * step - 1e-4f, 31 * step + 1e-4f);
    }

    [Fact]
    public void Catch_up_frames_steer_with_the_held_keys_and_still_fire_and_can_be_hit()
    {
        var log = new ShotLog();
        IEnumerator Trap(PlayerAlive p)
        {
            yield return new WaitForAbsFrames(160);
            StillBullet(p._pos);
        }
        using var h = Start(Ship(Trap), log);
        h.StepDisplayFrames(10);
        var ship = h.Game._Player!;
        var x = ship._X;
        Assert.Equal(10, h.Game._Frame);
        h.Input.SetAxis("Horizontal", 1);
        h.Song.Time = 30 / 60.0; // behind: frames 11 to 29 are caught up, 30 is a normal frame
        h.Runtime.Tick(1.0 / 60);
        Assert.Equal(30, h.Game._Frame);
        Assert.Equal(x + 20 * 0.02f, ship._X, 5);
        var caughtUp = log.Shots.Where(s => s.CatchUp).Select(s => s.Frame).Distinct();
        Assert.Equal(new[] { 12, 18, 24 }, caughtUp);

        h.Input.SetAxis("Horizontal", 0);
        h.Song.Time = 200 / 60.0;
        h.Runtime.Tick(1.0 / 60);
        Assert.Contains((160, "PlayerCrash"), log.Players);
        Assert.True(h.Game._IsGameOvered);
    }

    [Fact]
    public void A_drag_is_applied_once_in_a_display_frame_of_catch_up_frames()
    {
        using var h = StartDragging(out var At);
        var ship = h.Game._Player!;
        var frame = h.Game._Frame;

        // The keys are ignored while the finger is down, and the finger's movement is the ship's, once.
        h.Input.SetAxis("Horizontal", -1);
        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Drag, At(0.1f)));
        h.Song.Time = (frame + 20) / 60.0;
        h.Runtime.Tick(1.0 / 60);
        Assert.Equal(frame + 20, h.Game._Frame);
        Assert.Equal(0.1f, ship._X, 4);
    }

    /// <summary>A stage at sensitivity 100 whose move area pointer 7 has just pressed at x = 0; <paramref name="at"/> gives a stage x's screen point.</summary>
    private static StageHarness StartDragging(out Func<float, Vector2> at)
    {
        var prefs = new Preferences();
        prefs.SetInt(Config._moveSensitivityKey, 100);
        var h = Start(Ship(), spawn: new Vector2(0, -0.7f), preferences: prefs);
        var cam = h.Runtime.Render.Camera;
        var screen = h.Runtime.Screen;
        at = x => cam.WorldToScreen(new Vector2(x, -0.9f), screen.Width, screen.Height);
        h.Input.QueuePointer(new PointerEvent(7, PointerPhase.Down, at(0)));
        h.StepDisplayFrame();
        return h;
    }
}
