/*
 * Pins down how the command line becomes settings for the stage and the host. Most tests call
 * DesktopOptions.Parse in this process, then read its properties or the test info built from them;
 * refused input has to surface as an OptionException whose message names the problem. The last
 * test starts the real program, to check that such a refusal becomes an exit code and printed
 * text.
 */
namespace Zorvane.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_name_Turkish_March_from_the_start_for_the_stage()
    {
        // The test info names a song and a frame even when nothing was asked for, although the
        // same empty command line starts at the title, as the next test shows.
        var o = DesktopOptions.Parse([]);
        var info = o.CreateTestInfo();
        Assert.Equal(("TurkishMarch", 0, false, false), (info._BeatInfo!._namespace, info._StartFrame, info._IsInvincible, info._ForScreenshot));
        Assert.Null(o.Window);
        Assert.False(info._IsValidPlayerSpawnPos);
    }

    /// <summary>
    /// Options for the window, the data directory or the exit leave the start at the title; a stage
    /// option or a benchmark moves it to the stage. Empty entries are dropped in the split because
    /// "" would otherwise become one empty argument instead of none.
    /// </summary>
    [Theory]
    [InlineData("", false)] // the title
    [InlineData("--window 540x960 --data-dir /tmp/z --exit-after 5 --open-window UIToolkitSample", false)]
    [InlineData("--song TurkishMarch", true)]
    [InlineData("--start-frame 60", true)]
    [InlineData("--invincible", true)]
    [InlineData("--for-screenshot", true)]
    [InlineData("--bench-render 10", true)]
    public void The_game_starts_at_the_title_unless_a_stage_option_is_given(string args, bool atStage) =>
        Assert.Equal(atStage, DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).StartsAtStage);

    [Fact]
    public void Every_option_reaches_the_stage_settings_or_the_host()
    {
        // Mixes the two spellings, "--song Calc" and "--start-frame=600", and writes the window
        // size with a capital X, so all of these must parse. The screenshot frame and file are
        // given together because either one alone is refused.
        var o = DesktopOptions.Parse(["--song", "Calc", "--start-frame=600", "--invincible", "--for-screenshot", "--data-dir", "/tmp/z",
            "--window", "1080X1920", "--screenshot-after", "30", "--screenshot-file", "a.png", "--exit-after", "99", "--font", "f.ttf"]);
        var info = o.CreateTestInfo();
        Assert.Equal(("Calc", 600, true, true), (info._BeatInfo!._namespace, info._StartFrame, info._IsInvincible, info._ForScreenshot));
        Assert.Equal(("/tmp/z", (1080, 1920), 30, "a.png", 99, "f.ttf"), (o.DataDir, o.Window!.Value, o.ScreenshotAfter!.Value, o.ScreenshotFile, o.ExitAfter!.Value, o.FontFile));
    }

    [Fact]
    public void A_render_benchmark_plays_invincible_so_the_bullets_stay_dense()
    {
        // The line does not pass --invincible, so the flag can only come from the benchmark
        // option.
        var o = DesktopOptions.Parse(["--bench-render", "300", "--start-frame", "8700"]);
        Assert.True(o.CreateTestInfo()._IsInvincible);
        Assert.Equal(300, o.BenchRender);
    }

    [Fact]
    public void The_density_and_clear_only_benches_play_their_own_stage()
    {
        // Zero bullets is a real request and must stay distinct from null, which means the option
        // was not given. Neither line names a song, so the stage has to come from the benchmark
        // option itself, and the order of the options must not matter.
        var dense = DesktopOptions.Parse(["--bench-render", "60", "--bench-bullets=0"]);
        Assert.Equal((0, false, DensityStage.Namespace), (dense.BenchBullets!.Value, dense.BenchClearOnly, dense.Song));
        var clear = DesktopOptions.Parse(["--bench-clear-only", "--bench-render", "60"]);
        Assert.Equal((null, true, DensityStage.Namespace), (clear.BenchBullets, clear.BenchClearOnly, clear.Song));
        // The upper limit is inclusive: 1000000 is accepted here, while 1000001 is among the
        // refused lines below.
        Assert.Equal(DesktopOptions.MaxBenchBullets, DesktopOptions.Parse(["--bench-render", "1", "--bench-bullets", "1000000"]).BenchBullets);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of the expected message, so the rest of the
    /// wording may change freely. Note how values are told from options: "-1" after --start-frame
    /// is read as a value and refused for its range, while "--invincible" after --song counts as a
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData("--start-frame", "--start-frame needs a value")]
    [InlineData("--start-frame -1", "at least 0")]
    [InlineData("--start-frame ten", "not 'ten'")]
    [InlineData("--window 540", "WIDTHxHEIGHT")]
    [InlineData("--window 0x960", "WIDTHxHEIGHT")]
    [InlineData("--window 540x960x2", "WIDTHxHEIGHT")]
    [InlineData("--song ../etc", "song name")]
    [InlineData("--song 9lives", "song name")]
    [InlineData("--screenshot-after 30", "--screenshot-file")]
    [InlineData("--screenshot-file a.png", "--screenshot-after")]
    [InlineData("--screenshot-after 0 --screenshot-file a.png", "at least 1")]
    [InlineData("--bench-render 10 --screenshot-after 5 --screenshot-file a.png", "cannot be combined")]
    [InlineData("--bench-render 0", "at least 1")]
    [InlineData("--bench-bullets 100", "--bench-bullets needs --bench-render N")]
    [InlineData("--bench-clear-only", "--bench-clear-only needs --bench-render N")]
    [InlineData("--bench-render 10 --bench-bullets -1", "at least 0 and at most 1000000")]
    [InlineData("--bench-render 10 --bench-bullets 1000001", "at most 1000000")]
    [InlineData("--bench-render 10 --bench-bullets lots", "not 'lots'")]
    [InlineData("--bench-render 10 --bench-bullets 5 --bench-clear-only", "cannot be combined")]
    [InlineData("--bench-render 10 --bench-bullets 5 --song Calc", "takes no --song or --start-frame")]
    [InlineData("--bench-render 10 --bench-clear-only --start-frame 60", "takes no --song or --start-frame")]
    [InlineData("--bench-render 10 --bench-clear-only=yes", "takes no value")]
    [InlineData("--invincible=yes", "takes no value")]
    [InlineData("--fullscreen", "unknown option: --fullscreen")]
    [InlineData("TurkishMarch", "unexpected argument")]
    [InlineData("--song --invincible", "--song needs a value")]
    public void Bad_command_lines_are_refused_with_a_message_that_names_the_problem(string line, string message)
    {
        var e = Assert.Throws<OptionException>(() => DesktopOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The song lasts 153 s, and at 60 frames a second that makes 9180 frames, numbered 0 to 9179.
    /// So 9179 is the last start allowed and 9180 the first refused. The largest int must be
    /// refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("--start-frame 9179", null)]
    [InlineData("--start-frame 9180", "--start-frame 9180 is at or past the end of TurkishMarch (2:33 long, frames 0 to 9179)")]
    [InlineData("--song Calc --start-frame 99999", null)] // no length known: the loading window judges
    [InlineData("--start-frame 2147483647 --invincible", "at or past the end of TurkishMarch")]
    public void A_start_frame_at_or_past_the_songs_end_is_refused(string line, string? message)
    {
        // Stands in for the song length lookup, so the limit does not depend on real song data.
        // Null means the length is unknown, and then no upper limit applies.
        static int? Seconds(string song) => song == "TurkishMarch" ? 153 : null;
        if (message == null)
        {
            // There is nothing to assert: an exception from Parse would fail the test.
            DesktopOptions.Parse(line.Split(' '), Seconds);
            return;
        }
        var e = Assert.Throws<OptionException>(() => DesktopOptions.Parse(line.Split(' '), Seconds));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_exits_with_code_2_on_a_bad_option_and_0_on_help_without_opening_a_window()
    {
        using (var bad = DesktopProcess.Start(null, "--window", "wide"))
        {
            Assert.Equal(2, bad.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("--window takes WIDTHxHEIGHT", bad.Output, StringComparison.Ordinal);
        }
        // Here the program uses its own song lengths rather than a lookup passed in by a test, so
        // this also shows that the end-of-song check is wired up at start.
        using (var late = DesktopProcess.Start(null, "--start-frame", "9180"))
        {
            Assert.Equal(2, late.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("--start-frame 9180 is at or past the end of TurkishMarch", late.Output, StringComparison.Ordinal);
        }
        using (var lonely = DesktopProcess.Start(null, "--bench-bullets", "100"))
        {
            Assert.Equal(2, lonely.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("--bench-bullets needs --bench-render N", lonely.Output, StringComparison.Ordinal);
        }
        using var help = DesktopProcess.Start(null, "--help");
        Assert.Equal(0, help.WaitForExit(TimeSpan.FromSeconds(60)));
        // The names are listed by hand, so a new option is checked in the help text only once it
        // is added here.
        foreach (var option in new[] { "--song", "--start-frame", "--invincible", "--for-screenshot", "--data-dir", "--window", "--screenshot-after", "--screenshot-file", "--exit-after", "--bench-render", "--bench-bullets", "--bench-clear-only" })
            Assert.Contains(option, help.Output, StringComparison.Ordinal);
    }
}
