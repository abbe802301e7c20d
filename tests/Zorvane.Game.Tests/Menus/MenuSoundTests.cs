/*
 * Drives the menus one sixtieth of a second at a time without a sound device, and checks what
 * would be heard and seen. Most tests start a scene through MenuHarness, step or press, then read
 * the headless audio system's lists of sounding songs and played effects. Time is counted in
 * steps, so a fade or delay is checked by stepping to either side of its end. The loop test needs
 * no scene: it renders a score through Read and compares samples. The last test runs a song stage
 * instead of a menu.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Menus;

/// <summary>The menus' music, their sounds, the title's moving picture and the ship's shot ticks, headless.</summary>
public sealed class MenuSoundTests
{
    private static HeadlessAudioSystem Audio(MenuHarness h) => (HeadlessAudioSystem)h.Runtime.Audio;

    /// <summary>
    /// Steps until the sign-in under way has ended, ten steps at most, so one that hangs fails here
    /// rather than in a later assertion. With none running it takes no step.
    /// </summary>
    private static void SignedIn(MenuHarness h)
    {
        for (var i = 0; i < 10 && ZtSocial._IsAuthenticating; i++) h.Step();
        Assert.False(ZtSocial._IsAuthenticating);
    }

    [Fact]
    public void The_title_theme_loops_rising_in_and_fades_out_after_the_title_is_left()
    {
        using var h = MenuHarness.Start(SceneName._Title);
        var music = h.Find<TitleSystem>()._Music!;
        var source = Assert.Single(Audio(h).Songs);
        Assert.True(source.IsPlaying);
        var loop = Assert.IsType<LoopClip>(source.Clip);
        Assert.Equal("Title", loop.Name);
        Assert.True(((IAudioClip)loop).LengthSeconds > 3600, "an hour of passes");
        h.Step(30);
        Assert.InRange(source.Volume, 0.2f, 0.5f); // half a second into a 1.5 s rise
        // 30 + 90 steps make 2 s, past the 1.5 s rise, so the level must have settled at exactly
        // 1.
        h.Step(90);
        Assert.Equal(1f, music._Level);

        SignedIn(h);
        h.Press(ButtonName._start);
        Assert.Equal(SceneName._BeatList, h.SceneName);
        Assert.Contains(source, Audio(h).Songs); // still sounding, falling
        Assert.InRange(source.Volume, 0.01f, 0.99f);
        // The source has to leave the list, not merely reach zero volume, within these 40 steps
        // (two thirds of a second).
        h.Step(40);
        Assert.DoesNotContain(source, Audio(h).Songs);
    }

    [Fact]
    public void The_loop_has_no_seam_each_pass_rings_into_the_next()
    {
        var clip = ScoreClip.FromText("tempo 120\ntail 1\nvoice a soft release=0.8\na: c5/4 e5 g5 c6\n", "Loop")!;
        var loop = LoopClip.FromScore(clip, 3);
        // Four quarter notes at tempo 120 last 2 s, or 96,000 frames at 48 kHz. Three passes take
        // 288,000 frames, and the ring-out beyond the notes is added once, after the last pass.
        Assert.Equal(2 * 48000L * 3 + (clip.LengthSamples - 2 * 48000L), loop.LengthSamples);
        var once = Read(clip.OpenStream(), (int)clip.LengthSamples);
        var all = Read(loop.OpenStream(), (int)loop.LengthSamples);
        // Just after the second pass starts: its first samples plus the first pass's ring-out.
        var at = 2 * 48000 + 100;
        // Samples are interleaved stereo, so frame n's left sample is at n * 2. Frame 96,100 of
        // the loop is frame 100 of the second pass, with frame 96,100 of the first pass still
        // ringing under it.
        Assert.Equal(once[at * 2] + once[100 * 2], all[at * 2], 5);
        Assert.Equal(0f, all[^1], 3);
    }

    /// <summary>
    /// Collects interleaved stereo samples until the buffer is full or the stream ends; whatever
    /// was not delivered stays zero.
    /// </summary>
    private static float[] Read(IPcmStream s, int frames)
    {
        var buf = new float[frames * 2];
        var got = 0;
        while (got < buf.Length)
        {
            // 999 is odd, so a request can end between the two channels of a frame, and the stream
            // has to carry on from there.
            var n = s.Read(buf.AsSpan(got, Math.Min(999, buf.Length - got)));
            if (n <= 0) break;
            got += n;
        }
        return buf;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_title_picture_moves_and_breathes_only_without_reduce_flashing(bool reduce)
    {
        var prefs = new Preferences();
        prefs.SetInt(Config._reduceFlashingKey, reduce ? 1 : 0);
        using var h = MenuHarness.Start(SceneName._Title, preferences: prefs);
        h.Step();
        var motes = h.Find<TitleSystem>()._Motes!._Images;
        Assert.Equal(TitleMotes._count, motes.Count);
        var before = motes.Select(m => (m.AnchorMin, m.Color.A)).ToArray();
        h.Step(60);
        var after = motes.Select(m => (m.AnchorMin, m.Color.A)).ToArray();
        var moved = before.Zip(after).Max(p => (p.First.AnchorMin - p.Second.AnchorMin).Length());
        Assert.True(moved > 0.001f, "the bullets drift");
        // One second of drift, measured on the mote that moved farthest; the bound is tighter with
        // reduced flashing.
        Assert.True(moved < (reduce ? 0.012f : 0.02f), "slowly: " + moved);
        // Brightness: a shallow breath over seconds, or none at all.
        var change = before.Zip(after).Max(p => Math.Abs(p.First.A - p.Second.A));
        if (reduce) Assert.Equal(0, change);
        else Assert.InRange(change, 1, 40);
    }

    [Fact]
    public void The_focused_song_previews_after_half_a_second_and_fades_out_when_the_focus_moves_or_the_list_is_left()
    {
        using var h = MenuHarness.Start(SceneName._BeatList);
        var preview = h.Find<SongPreview>();
        var list = h.Find<UIBeatList>();
        h.Runtime.UI.SetFocus(list._Items[0]._Button);
        // 27 steps are 0.45 s, just short of the half-second wait; the 6 after them reach 0.55 s,
        // just past it.
        h.Step(27);
        Assert.Null(preview._Playing);
        h.Step(6);
        Assert.Same(list._Items[0]._BeatInfo, preview._Playing);
        var window = Assert.IsType<ClipWindow>(preview._Music!._Clip);
        var (start, length) = SongPreview.WindowOf(preview._Playing!._namespace, 0);
        Assert.Equal((long)(start * 48000), window.StartSamples);
        Assert.Equal((long)(length * 48000), window.LengthSamples);
        h.Step(60);
        Assert.Equal(1f, preview._Music._Level);

        h.Press(UIInputNames.Down);
        h.Step(10);
        Assert.True(preview._Music._Level < 1f, "falling away");
        // Together with the 10 steps above this is 40 since the key press, enough for the old song
        // to fall away and the next one's wait to run out.
        h.Step(30);
        Assert.Same(list._Items[1]._BeatInfo, preview._Playing);
        Assert.Equal(list._Items[1]._BeatInfo!._namespace, preview._Music._Clip!.Name);

        // Held before leaving, because the preview belongs to the scene that Escape closes, while
        // its sound is checked afterwards.
        var source = preview._Music._Source!;
        h.Press(EngineKey.Escape);
        Assert.Equal(SceneName._Title, h.SceneName);
        h.Step(40);
        Assert.DoesNotContain(source, Audio(h).Songs);
    }

    [Fact]
    public void Menu_sounds_play_on_move_choose_back_and_a_refused_press()
    {
        using var h = MenuHarness.Start(SceneName._Title);
        var played = Audio(h).PlayedEffects;
        var title = h.Find<TitleSystem>();
        // Signing in: the start button is locked, and start is refused.
        Assert.True(ZtSocial._IsAuthenticating);
        title.OnStartClicked();
        Assert.Equal(["MenuRefused"], played);
        SignedIn(h);
        // Drops the refusal from the list, so the final assertion sees just the sounds of the four
        // presses below.
        played.Clear();
        h.Runtime.UI.SetFocus(title._btnStart);
        Assert.Empty(played); // the focus set in code is no move
        h.Press(UIInputNames.Down);
        h.Press(EngineKey.Escape); // the quit question
        h.Press(EngineKey.Escape); // ... answered no
        h.Press(UIInputNames.Submit); // the focused button: options
        Assert.Equal(["MenuMove", "MenuBack", "MenuBack", "MenuChoose"], played);
    }

    [Fact]
    public void Every_volley_ticks_once_on_the_effect_source_and_catch_up_frames_add_none()
    {
        using var h = Zorvane.Game.Tests.Songs.SongStage.Start("IevanPolkka", SilentStandIn.Seconds("IevanPolkka"));
        Assert.True(h.StepUntilPlaying());
        h.StepDisplayFrames(3);
        // Shots fired while the song got going are counted first and subtracted, leaving those of
        // the next 60 display frames: ten, or one per six frames.
        var ticks = h.Audio.PlayedEffects.Count(e => e == "Shot");
        h.StepDisplayFrames(60);
        Assert.Equal(10, h.Audio.PlayedEffects.Count(e => e == "Shot") - ticks);
    }
}
