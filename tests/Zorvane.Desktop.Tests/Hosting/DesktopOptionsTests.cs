/*
 * Checks how command-line arguments become stage and host settings, which lines are refused, and
 * what the desktop program returns for them. Most tests call DesktopOptions.Parse in process and
 * compare its properties, the result of CreateTestInfo or the text of the OptionException. Where
 * the rule depends on the songs, a test passes Parse its own song list and length lookup, so the
 * outcome does not hang on the real catalog. Two tests start the program as a child process and
 * read its exit code and output.
 */
namespace Zorvane.Desktop.Tests.Hosting;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with other
/// classes that carry the same collection name.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_name_Turkish_March_from_the_start_for_the_stage()
    {
        var o = DesktopOptions.Parse([]);
        var info = o.CreateTestInfo();
        Assert.Equal(("TurkishMarch", 0, false, false), (info._BeatInfo!._namespace, info._StartFrame, info._IsInvincible, info._ForScreenshot));
        Assert.Null(o.Window);
        Assert.False(info._IsValidPlayerSpawnPos);
    }

    /// <summary>
    /// The first row must reach Parse as no arguments at all: splitting an empty string gives one
    /// empty entry, which RemoveEmptyEntries takes out. Window, data and exit options leave the
    /// game at the title, while --bench-render counts as a stage option.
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
        // Mixes the two ways to give a value, "--start-frame=600" and "--song Calc", and writes
        // the window size with a capital X, so all of these forms must parse.
        var o = DesktopOptions.Parse(["--song", "Calc", "--start-frame=600", "--invincible", "--for-screenshot", "--data-dir", "/tmp/z",
            "--window", "1080X1920", "--screenshot-after", "30", "--screenshot-file", "a.png", "--exit-after", "99", "--font", "f.ttf"]);
        var info = o.CreateTestInfo();
        Assert.Equal(("Calc", 600, true, true), (info._BeatInfo!._namespace, info._StartFrame, info._IsInvincible, info._ForScreenshot));
        Assert.Equal(("/tmp/z", (1080, 1920), 30, "a.png", 99, "f.ttf"), (o.DataDir, o.Window!.Value, o.ScreenshotAfter!.Value, o.ScreenshotFile, o.ExitAfter!.Value, o.FontFile));
    }

    [Fact]
    public void A_render_benchmark_plays_invincible_so_the_bullets_stay_dense()
    {
        // --invincible is left out on purpose of the check: the benchmark option alone has to turn
        // it on.
        var o = DesktopOptions.Parse(["--bench-render", "300", "--start-frame", "8700"]);
        Assert.True(o.CreateTestInfo()._IsInvincible);
        Assert.Equal(300, o.BenchRender);
    }

    [Fact]
    public void The_density_and_clear_only_benches_play_their_own_stage()
    {
        // Zero bullets is a real request and must stay apart from null, which means that no count
        // was given. Either bench replaces the default song with the density stage.
        var dense = DesktopOptions.Parse(["--bench-render", "60", "--bench-bullets=0"]);
        Assert.Equal((0, false, DensityStage.Namespace), (dense.BenchBullets!.Value, dense.BenchClearOnly, dense.Song));
        // Here --bench-clear-only comes before the --bench-render it depends on, so the dependency
        // can only be judged once the whole line is read.
        var clear = DesktopOptions.Parse(["--bench-clear-only", "--bench-render", "60"]);
        Assert.Equal((null, true, DensityStage.Namespace), (clear.BenchBullets, clear.BenchClearOnly, clear.Song));
        // The upper limit is inclusive: 1000000 is accepted, and the table of refused lines below
        // has 1000001.
        Assert.Equal(DesktopOptions.MaxBenchBullets, DesktopOptions.Parse(["--bench-render", "1", "--bench-bullets", "1000000"]).BenchBullets);
    }

    /// <summary>
    /// Each row pairs a line with a fragment its message must contain. The rows cover missing
    /// values, ranges at their edges, options that need a partner and options that exclude each
    /// other. In "--song --invincible" the second word is not taken as the song's name, so --song
    /// counts as having no value. The rows with U+FFFD hold what the runtime makes of bytes that
    /// are not UTF-8.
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
    [InlineData("--verify", "--verify needs a value")]
    [InlineData("--verify a.zrpl --song Calc", "--verify opens no window and plays the replay's own song")]
    [InlineData("--verify a.zrpl --window 540x960", "takes only --song-assembly and --debug-log")]
    [InlineData("--fullscreen", "unknown option: --fullscreen")]
    [InlineData("TurkishMarch", "unexpected argument")]
    [InlineData("--song --invincible", "--song needs a value")]
    [InlineData("--song Nope", "--song Nope: there is no such song; the songs are Calc, IevanPolkka, RainbowSocialism, TurkishMarch")]
    [InlineData("--song Turkish_March", "there is no such song")]
    [InlineData("--data-dir /tmp/zorvane-\uFFFD", "--data-dir takes a path in UTF-8")]
    [InlineData("--data-dir=\uFFFD\uFFFD", "--data-dir takes a path in UTF-8")]
    public void Bad_command_lines_are_refused_with_a_message_that_names_the_problem(string line, string message)
    {
        // This split keeps empty entries, so a double space in a row would reach Parse as an extra
        // empty argument.
        var e = Assert.Throws<OptionException>(() => DesktopOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name is replaced by the song's own spelling at parse time, so both Song and the stage
    /// settings carry "Calc" for "CALC".
    /// </summary>
    [Theory]
    [InlineData("TurkishMarch", "TurkishMarch")]
    [InlineData("calc", "Calc")]
    [InlineData("CALC", "Calc")]
    [InlineData("ievanpolkka", "IevanPolkka")]
    public void A_song_name_in_any_case_means_the_song_of_that_name(string given, string song)
    {
        var o = DesktopOptions.Parse(["--song", given]);
        Assert.Equal((song, song), (o.Song, o.CreateTestInfo()._BeatInfo!._namespace));
    }

    /// <summary>
    /// A null song marks a name that must be refused. With Long, Short and short to choose from,
    /// "long" differs in case from one song only and is corrected, while "SHORT" equals none
    /// exactly and fits two, so Parse cannot choose.
    /// </summary>
    [Theory]
    [InlineData("Short", "Short")] // the exact name wins over one that differs in case
    [InlineData("short", "short")]
    [InlineData("SHORT", null)]
    [InlineData("long", "Long")]
    public void A_name_that_differs_in_case_from_several_songs_is_refused_with_them(string given, string? song)
    {
        static IReadOnlyList<string> Songs(string? assembly) => ["Long", "Short", "short"];
        if (song != null)
        {
            // The length lookup returns null for every song, which leaves only the name rule to
            // decide the outcome.
            Assert.Equal(song, DesktopOptions.Parse(["--song", given], _ => null, Songs).Song);
            return;
        }
        var e = Assert.Throws<OptionException>(() => DesktopOptions.Parse(["--song", given], _ => null, Songs));
        Assert.Equal("--song SHORT could be Short or short: give the name as it is written", e.Message);
    }

    /// <summary>
    /// At 60 frames a second the 153 seconds of TurkishMarch make 153 * 60 = 9180 frames, numbered
    /// 0 to 9179, so 9179 is the last start accepted and 9180 the first refused. The row with
    /// 2147483647 shows that the largest int is refused as well and does not wrap round to a valid
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("--start-frame 9179", null)]
    [InlineData("--start-frame 9180", "--start-frame 9180 is at or past the end of TurkishMarch (2:33 long, frames 0 to 9179)")]
    [InlineData("--song Calc --start-frame 99999", null)] // no length known: the loading window judges
    [InlineData("--start-frame 2147483647 --invincible", "at or past the end of TurkishMarch")]
    public void A_start_frame_at_or_past_the_songs_end_is_refused(string line, string? message)
    {
        // Null stands for a length that is not known, and then Parse lets even frame 99999
        // through.
        static int? Seconds(string song) => song == "TurkishMarch" ? 153 : null;
        static IReadOnlyList<string> Songs(string? assembly) => ["Calc", "TurkishMarch"];
        if (message == null)
        {
            DesktopOptions.Parse(line.Split(' '), Seconds, Songs);
            return;
        }
        var e = Assert.Throws<OptionException>(() => DesktopOptions.Parse(line.Split(' '), Seconds, Songs));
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
        // No song is named, so the limit comes from the default song and its real length, not from
        // a lookup given by the test.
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
        using (var unknown = DesktopProcess.Start(null, "--song", "Nope"))
        {
            Assert.Equal(2, unknown.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("--song Nope: there is no such song; the songs are Calc, IevanPolkka, RainbowSocialism, TurkishMarch", unknown.Output, StringComparison.Ordinal);
        }
        // Bytes that are not UTF-8, as a shell passes them (the runtime reads each as U+FFFD).
        var notUtf8 = Path.Combine(Path.GetTempPath(), "zorvane-not-utf8-" + Environment.ProcessId);
        // printf turns the octal escapes into the bytes 0xFF and 0xFE, which never occur in UTF-8.
        // A shell is used because a .NET string cannot carry such bytes as they are. exec puts
        // dotnet in the shell's place, so the exit code read below is the program's own.
        using (var bytes = DesktopProcess.StartThroughShell(null, "exec dotnet \"$0\" --data-dir \"$(printf '" + notUtf8 + "-\\377\\376')\""))
        {
            Assert.Equal(2, bytes.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("--data-dir takes a path in UTF-8", bytes.Output, StringComparison.Ordinal);
            // The refusal has to come before the data directory is created. The wildcard finds a
            // directory whatever the bad bytes turned into, and the process id in the name keeps
            // other runs out of the match.
            Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), Path.GetFileName(notUtf8) + "*"));
        }
        using var help = DesktopProcess.Start(null, "--help");
        Assert.Equal(0, help.WaitForExit(TimeSpan.FromSeconds(60)));
        foreach (var option in new[] { "--song", "--start-frame", "--invincible", "--for-screenshot", "--data-dir", "--window", "--screenshot-after", "--screenshot-file", "--exit-after", "--bench-render", "--bench-bullets", "--bench-clear-only" })
            Assert.Contains(option, help.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_re_simulates_a_replay_file_without_a_window_and_exits_0_1_or_2_as_the_runner_does()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-verify-").FullName;
        try
        {
            // Calc's ship left where it starts, hit among the pendulum's bullets: a replay of a few hundred bytes.
            var file = Path.Combine(dir, "calc.zrpl");
            // The replay is recorded afresh by the simulation runner, so it matches the current
            // simulation and no stored file can go stale.
            var (recorded, said) = SimProcess.Run("run", "--song", "Calc", "--replay", file);
            Assert.True(recorded == 0, said);
            var replay = Replay.FromBytes(File.ReadAllBytes(file));
            var changed = replay.Checkpoints[3];
            // XOR with 1 flips the lowest bit, so the player hash is sure to differ while the
            // checkpoint's other hashes stay equal. The verdict must therefore name checkpoint 3
            // and the player alone.
            replay.Checkpoints[3] = changed with { Hashes = changed.Hashes with { Player = changed.Hashes.Player ^ 1 } };
            var diverged = Path.Combine(dir, "diverged.zrpl");
            File.WriteAllBytes(diverged, replay.ToBytes());
            var foreign = Path.Combine(dir, "foreign.zrpl");
            File.WriteAllText(foreign, "not a replay");

            // Exit code 0 means verified, 1 a replay that reads well but diverges, and 2 a file
            // that cannot be read as a replay. For the missing file the expected text stops after
            // the path, so the reason that follows is left open.
            foreach (var (path, code, verdict) in new[]
            {
                (file, 0, "Calc: verified: 975 frames"),
                (diverged, 1, "Calc: checkpoint 3 (frame " + changed.Frame + ") differs in: player"),
                (foreign, 2, "zorvane: " + foreign + ": not a replay file"),
                (Path.Combine(dir, "missing.zrpl"), 2, "zorvane: " + Path.Combine(dir, "missing.zrpl") + ": "),
            })
            {
                using var run = DesktopProcess.Start(null, "--verify", path);
                Assert.Equal(code, run.WaitForExit(TimeSpan.FromSeconds(60)));
                Assert.Contains(verdict, run.Output, StringComparison.Ordinal);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
