/*
 * Starts a stage on a real song with a silent clip and compares the circles the runtime holds as
 * marks with circles worked out from the stage's movers. Start leaves the stage in play with at
 * least 30 bullets. Expected reads the game's lists and Shown reads the render marks, both into
 * the same tuple shape, so one equality check covers order, kind, position and radius. The tests
 * step display frames between a change and a check, because the marks are redrawn as frames pass.
 */
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Stage;

/// <summary>The hitbox view on a shipped song: one circle per touchable mover, at the hit test's own radius.</summary>
[Collection(ProcessStateCollection.Name)] // counts this thread's allocated bytes
public sealed class HitboxViewTests
{
    private const string Song = "TurkishMarch";

    private static StageHarness Start(bool on)
    {
        var prefs = new Preferences();
        // With the switch off the key is left unset rather than written as 0, so the default is
        // tested too.
        if (on) prefs.SetInt(Config._hitboxViewKey, 1);
        var h = StageHarness.Start(Song, new StageHarnessOptions
        {
            Invincible = true,
            Preferences = prefs,
            Assets = new Dictionary<string, object> { ["Sounds/" + Song] = new SilentClip(Song, 60) },
        });
        Assert.True(h.StepUntilPlaying(), "the stage did not start: " + h.CurrentGame?._LoadError);
        // Far enough into the song for a screen of bullets.
        Assert.True(h.StepUntil(() => h.Game._Bullets.Count >= 30, 60 * 60), "no volley came");
        return h;
    }

    private static HitboxView View(StageHarness h) => h.Runtime.Scenes.Current!.Find<HitboxView>()!;

    /// <summary>What the view should show: the ship (a dot) and every touchable enemy and bullet (rings), in that order.</summary>
    private static List<(bool Dot, System.Numerics.Vector2 Position, float Radius)> Expected(GameSystem game)
    {
        // The lists are compared by index, so players, then enemies, then bullets must match the
        // order in which the view adds its marks.
        var expected = new List<(bool, System.Numerics.Vector2, float)>();
        foreach (var m in game._Players) if (m._alive && m._HitRadius > 0) expected.Add((true, m._pos, m._HitRadius));
        foreach (var m in game._Enemys) if (m._alive && m._HitRadius > 0) expected.Add((false, m._pos, m._HitRadius));
        foreach (var m in game._Bullets) if (m._alive && m._HitRadius > 0) expected.Add((false, m._pos, m._HitRadius));
        return expected;
    }

    private static List<(bool Dot, System.Numerics.Vector2 Position, float Radius)> Shown(Runtime rt)
    {
        var shown = new List<(bool, System.Numerics.Vector2, float)>();
        // The image name tells a dot from a ring: a name without this prefix counts as a ring.
        foreach (var m in rt.Render.Marks.Items) shown.Add((m.Image.StartsWith("Hitbox_Dot", StringComparison.Ordinal), m.Position, m.Radius));
        return shown;
    }

    [Fact]
    public void On_every_bullet_the_ship_and_the_boss_have_one_circle_at_their_position_and_hit_radius_drawn_over_every_sprite()
    {
        using var h = Start(on: true);
        // Three looks, seven frames apart, show that the circles follow moving bullets and do not
        // stay where they were first drawn.
        for (var i = 0; i < 3; i++)
        {
            var game = h.Game;
            var expected = Expected(game);
            // The 1 is the ship. Without this check a dead or zero-radius mover would drop out of
            // the expected list unnoticed.
            Assert.Equal(1 + game._Enemys.Count + game._Bullets.Count, expected.Count); // everything on screen can be touched
            Assert.Equal(expected, Shown(h.Runtime));
            Assert.Equal(0.012f, expected[0].Radius); // the ship's hit radius, smaller than its mark's sprite
            h.StepDisplayFrames(7);
        }
        var sprites = h.Runtime.Render.CollectSprites().ToArray();
        // The marks must form the tail of the sprite list: with 200 sprites and 40 marks the first
        // mark is at index 160. A sprite after the marks, or no mark at all (index -1), breaks the
        // count below.
        var firstMark = Array.FindIndex(sprites, s => s.Image.StartsWith("Hitbox_", StringComparison.Ordinal));
        Assert.Equal(h.Runtime.Render.Marks.Count, sprites.Length - firstMark);
        Assert.All(sprites[..firstMark], s => Assert.True(s.Layer < StageLayers.Hitbox));
        Assert.All(sprites[firstMark..], s => Assert.Equal(StageLayers.Hitbox, s.Layer));
    }

    [Fact]
    public void Off_nothing_is_drawn_and_the_option_or_a_host_turns_it_on_and_off_during_play()
    {
        using var h = Start(on: false);
        var view = View(h);
        Assert.False(view._Shown);
        Assert.Equal(0, h.Runtime.Render.Marks.Count);
        Assert.DoesNotContain(h.Runtime.Render.CollectSprites().ToArray(), s => s.Image.StartsWith("Hitbox_", StringComparison.Ordinal));

        // Writing the setting draws nothing by itself, so a display frame is stepped before the
        // marks are read.
        var setting = h.Runtime.Settings.Int(Config._hitboxViewKey, 0);
        setting.Value = 1;
        h.StepDisplayFrame();
        Assert.Equal(Expected(h.Game), Shown(h.Runtime));
        setting.Value = 0;
        h.StepDisplayFrame();
        Assert.Equal(0, h.Runtime.Render.Marks.Count);

        // The setting is 0 again at this point, so the marks below come from the forced flag.
        view._Forced = true; // a practice or a replay that shows it whatever the option says
        h.StepDisplayFrame();
        Assert.Equal(Expected(h.Game).Count, h.Runtime.Render.Marks.Count);
    }

    [Fact]
    public void Drawing_changes_nothing_of_the_play_and_allocates_nothing()
    {
        // Two stages that differ in this one preference run the same number of frames. Expected
        // reads movers and not marks, so it works for the stage whose view is off.
        using var on = Start(on: true);
        using var off = Start(on: false);
        on.StepDisplayFrames(600);
        off.StepDisplayFrames(600);
        Assert.Equal(off.Game._Frame, on.Game._Frame);
        Assert.Equal(Expected(off.Game), Expected(on.Game));

        var view = View(on);
        // One refresh before the measurement keeps first-use allocations out of it; after that a
        // single byte in 100 refreshes fails the test.
        view.Refresh();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) view.Refresh();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
