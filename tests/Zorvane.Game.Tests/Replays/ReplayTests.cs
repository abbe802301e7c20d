/*
 * Covers the replay format and its verification, from recording to the command-line runner. Some
 * tests record a play by bot or drag and verify it; others read golden files, change one thing and
 * check how the reader or ReplayVerifier responds. Three outcomes are kept apart: Verified,
 * Diverged when the play no longer matches its checkpoints or end, and Unverifiable when the
 * version or song content is not this build's. Bytes that cannot be read as a replay throw
 * ReplayFormatException instead.
 */
using System.Numerics;
using System.Text;
using Xunit.Abstractions;

namespace Zorvane.Game.Tests.Replays;

public class ReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// GoldenPlays builds on this list too, so a song added here needs a golden file of a clear and
    /// one of a death.
    /// </summary>
    public static readonly TheoryData<string> Songs = new() { "Calc", "IevanPolkka", "RainbowSocialism", "TurkishMarch" };

    /// <summary>
    /// The date is stored in the replay, so it must be fixed for two recordings to have equal
    /// bytes.
    /// </summary>
    private static readonly DateTimeOffset Date = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private static Replay Golden(string song) =>
        Replay.FromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", song + ".zrpl")));

    /// <summary>
    /// Returns the file's bytes and not the replay, so that two recordings can be compared in full.
    /// The display rate and stalls change only how the game is stepped; the recorded input should
    /// not depend on them.
    /// </summary>
    private static byte[] RecordBotPlay(string song, double displayRate, int? stallSeed)
    {
        var recorder = new ReplayRecorder();
        using var h = StageHarness.Start(song, new StageHarnessOptions { Observers = [new DodgeBot(), recorder], DisplayRate = displayRate, StallSeed = stallSeed });
        Assert.True(h.StepUntilPlaying());
        Assert.True(h.StepUntilResult(200_000));
        return recorder.ToReplay(song, 0, ReplayFlags.None, "bot", Date).ToBytes();
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_bot_play_recorded_at_any_display_rate_is_the_same_replay_and_verifies(string song)
    {
        var at60 = RecordBotPlay(song, 60, null);
        // Recorded again with a different display rate and with stalls, and still expected to
        // match byte for byte.
        Assert.Equal(at60, RecordBotPlay(song, 144, stallSeed: 7));
        Assert.True(at60.Length <= 16 * 1024, song + "'s replay takes " + at60.Length + " bytes");
        // The two recordings are equal by now, so verifying one of them covers both.
        var result = ReplayVerifier.Verify(Replay.FromBytes(at60));
        Assert.True(result.Outcome == VerifyOutcome.Verified, result.Message);
    }

    /// <summary>
    /// Four songs, each with a clear (true) and a death (false), make eight cases.
    /// </summary>
    public static TheoryData<string, bool> GoldenPlays()
    {
        var data = new TheoryData<string, bool>();
        foreach (var song in Songs) { data.Add(song, true); data.Add(song, false); }
        return data;
    }

    /// <summary>Each song's golden replays: the bot's clear, and a death (the ship standing where it starts, hit by the first bullets to reach it).</summary>
    [Theory]
    [MemberData(nameof(GoldenPlays))]
    public void The_golden_replays_of_a_clear_and_of_a_death_verify(string song, bool clear)
    {
        var replay = Golden(clear ? song : song + ".death");
        Assert.Equal(song, replay.Song);
        // Makes sure the file is the kind of play its name says before its verdict is looked at.
        Assert.Equal(clear, replay.End!.Value.Cleared);
        var result = ReplayVerifier.Verify(replay);
        Assert.True(result.Outcome == VerifyOutcome.Verified, result.Message);
        // The message is cut before " at frame", so that its last word is the outcome. A message
        // without that text would make the slice throw.
        Assert.EndsWith(clear ? "cleared" : "lost", result.Message[..result.Message.IndexOf(" at frame", StringComparison.Ordinal)]);
    }

    [Theory]
    [InlineData("Calc", 1000)]
    [InlineData("TurkishMarch", 4321)]
    public void A_changed_input_is_reported_at_the_first_checkpoint_after_it_in_the_player(string song, int around)
    {
        var replay = Golden(song);
        // The first frame from `around` on where the ship moves along X: the opposite key always moves it elsewhere.
        var frames = new List<PlayerInput>();
        var r = replay.Input.Read();
        while (r.Next(out var input)) frames.Add(input);
        // The search starts at an index into the input, not at a frame of the game; the two differ
        // by FirstFrame. X must not be 0, or turning its sign would change nothing.
        var at = frames.FindIndex(around, i => i.Kind == PlayerInputKind.Keys && i.X != 0);
        Assert.True(at >= 0);
        frames[at] = frames[at] with { X = -frames[at].X };
        // The list is only a copy, so the stream has to be built again from it. The checkpoints
        // and the end stay as recorded from the old input, which is what the verification then
        // trips over.
        replay.Input = new InputStream();
        foreach (var f in frames) replay.Input.Add(f);

        var result = ReplayVerifier.Verify(replay);

        Assert.Equal(VerifyOutcome.Diverged, result.Outcome);
        // Turns the index back into a frame number.
        var frame = replay.FirstFrame + at;
        // States are compared only at checkpoints, so the change shows at the first one on or
        // after its frame. With checkpoints at 900 and 1200, say, a change at 1010 would be
        // reported at 1200.
        Assert.Equal(replay.Checkpoints.First(c => c.Frame >= frame).Frame, result.Frame);
        // Parts is a set of bits, one for each part that differs. The shift binds tighter than the
        // &, so a part numbered 2 would test the value 4.
        Assert.True((result.Parts & 1 << (int)StatePart.Player) != 0, result.Message);
        Assert.Contains("player", result.Message);
    }

    [Theory]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void A_drag_play_verifies_without_its_display_frames(double displayRate)
    {
        // The bot chooses once per display frame and its direction becomes the finger's movement in stage units.
        var bot = new DodgeBot();
        var recorder = new ReplayRecorder();
        // The bot is not among the observers here, because DragPlay.Run asks it and turns its
        // choice into drags. The shortened song of 3000 frames must be given to the recorder's
        // replay as well, so that the verification plays the same length.
        using var h = StageHarness.Start("Calc", new StageHarnessOptions { Observers = [recorder], DisplayRate = displayRate, SongFrames = 3000 });
        Assert.True(h.StepUntilPlaying());
        DragPlay.Run(h, bot, displayRate);
        var replay = recorder.ToReplay("Calc", 0, ReplayFlags.None, "bot", Date, songFrames: 3000);
        var bytes = replay.ToBytes();
        output.WriteLine("a drag play of " + replay.Input.FrameCount + " frames at " + displayRate + " Hz: " + bytes.Length + " bytes, " + replay.Input.RunCount + " runs");
        // Guards against a play that hardly dragged at all, which would verify without testing
        // anything about drags. Only movement along X is counted.
        var drags = 0;
        var r = replay.Input.Read();
        while (r.Next(out var input)) if (input.Kind == PlayerInputKind.Drag && input.X != 0) drags++;
        Assert.True(drags > 100, drags + " frames moved by the drag");

        // Verified from the bytes, so the drag distances must also survive being written and read.
        var result = ReplayVerifier.Verify(Replay.FromBytes(bytes));
        Assert.True(result.Outcome == VerifyOutcome.Verified, result.Message);
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_refused_with_its_reason()
    {
        var good = Golden("RainbowSocialism").ToBytes();
        // Each case damages its own copy, so the good bytes stay good for the next one.
        byte[] Changed(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        // Each case names the place that is damaged and a piece of the expected reason. Setting
        // byte 4 to 9 must come back as "replay format 9", so a later format is told apart from
        // damage.
        var cases = new (string What, byte[] Bytes, string Reason)[]
        {
            ("empty", [], "not a replay file"),
            ("text", Encoding.UTF8.GetBytes("hello, this is not a replay at all"), "not a replay file"),
            ("cut short", good[..(good.Length / 2)], "damaged"),
            ("a byte of the packed body changed", Changed(b => b[good.Length / 2] ^= 0x10), "damaged"),
            ("a later format", Changed(b => b[4] = 9), "replay format 9"),
            ("its length changed", Changed(b => b[6] ^= 1), "damaged"),
        };
        foreach (var (what, bytes, reason) in cases)
        {
            // Assert.Throws wants exactly this type, so an index or decompression error escaping
            // from the reader would fail the test.
            var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(bytes));
            Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
        }
    }

    [Fact]
    public void Every_single_bit_flipped_anywhere_in_a_file_is_refused_or_reads_as_the_same_replay()
    {
        // A damaged byte may land in the header, the packed body's structure or its data: each is a refusal with a
        // reason, never another exception (the runner's verify then exits 2, not with a stack trace). A bit the
        // unpacking never reads (the packed stream's last padding) leaves the same replay, which the body's check
        // proves.
        var good = Golden("RainbowSocialism").ToBytes();
        // Each byte of the file gets one trial with one bit flipped, and the bit moves along with
        // the position: byte 0 has bit 0 flipped, byte 10 has bit 10 % 8 = 2.
        for (var i = 0; i < good.Length; i++)
        {
            var b = (byte[])good.Clone();
            b[i] ^= (byte)(1 << (i % 8));
            try
            {
                // Only ReplayFormatException is caught. A failed comparison throws xUnit's own
                // exception, which passes through the catch, as does any other exception from the
                // reader.
                Assert.Equal(good, Replay.FromBytes(b).ToBytes());
            }
            catch (ReplayFormatException) { }
        }
    }

    [Fact]
    public void A_replay_of_another_simulation_version_or_other_song_content_is_not_judged()
    {
        var replay = Golden("IevanPolkka");
        // Tries one version older and one newer, since neither may be judged by this build's
        // rules.
        foreach (var version in new[] { Replay.SimulationVersion - 1, Replay.SimulationVersion + 1 })
        {
            replay.Simulation = version;
            var other = ReplayVerifier.Verify(replay);
            Assert.Equal(VerifyOutcome.Unverifiable, other.Outcome);
            Assert.Equal("made by version " + version + ", which this build cannot verify", other.Message);
            // Nor does anything else feed its input to this build's rules.
            var e = Assert.Throws<InvalidOperationException>(() => new ReplayFeeder(replay));
            Assert.Contains(other.Message, e.Message);
        }

        // The version is put back first, so that the song's content is the only thing left that
        // does not match.
        replay.Simulation = Replay.SimulationVersion;
        replay.SongContentHash ^= 1;
        var foreign = ReplayVerifier.Verify(replay);
        Assert.Equal(VerifyOutcome.Unverifiable, foreign.Outcome);
        Assert.Contains("other content of the song IevanPolkka", foreign.Message);
    }

    [Fact]
    public void A_section_this_build_does_not_know_is_skipped_and_a_known_one_keeps_what_it_knows()
    {
        var replay = Golden("Calc");
        // The reader must use the section's length to get past its 300 bytes, or what follows
        // would be misread.
        replay.ExtraSections.Add((Replay.Tag("GHST"), new byte[300]));
        var read = Replay.FromBytes(replay.ToBytes());
        Assert.Equal(replay.Input.FrameCount, read.Input.FrameCount);
        Assert.Equal(replay.Checkpoints, read.Checkpoints);
        Assert.Equal(replay.End, read.End);
        Assert.Equal((replay.Song, replay.SongContentHash, replay.Date, replay.PlayerName), (read.Song, read.SongContentHash, read.Date, read.PlayerName));
        // Written again by this build, the file is the one it was before the later section.
        Assert.Equal(Golden("Calc").ToBytes(), read.ToBytes());
    }

    [Fact]
    public void An_online_run_ticket_round_trips_and_a_local_play_has_none()
    {
        var replay = Golden("Calc");
        // Null has to survive the file as well, so that a local play does not come back with an
        // empty ticket.
        Assert.Null(Replay.FromBytes(replay.ToBytes()).Run);
        // The time has 250 milliseconds in it, so rounding to whole seconds would show. The ticket
        // read back is another object, so the comparison below works by value.
        replay.Run = new RunTicket("k3Xy_-9", new DateTimeOffset(2027, 1, 3, 9, 30, 15, 250, TimeSpan.Zero));
        Assert.Equal(replay.Run, Replay.FromBytes(replay.ToBytes()).Run);
    }

    [Fact]
    public void Stick_axes_and_drags_keep_their_exact_bits()
    {
        // Includes negative zeros and very small drags, the values that a conversion or an
        // ordinary comparison of floats would most easily lose.
        var inputs = new PlayerInput[]
        {
            new(PlayerInputKind.Keys, 1, -1, true),
            new(PlayerInputKind.Keys, 0.70710677f, -0f, false),
            new(PlayerInputKind.Drag, 1e-7f, -0.0123456f, false),
            new(PlayerInputKind.Drag, -0f, 0f, false),
            PlayerInput.None,
        };
        var stream = new InputStream();
        // Each input is added twice, and equal neighbours are stored as one run: 10 frames become
        // the 5 runs checked below.
        foreach (var i in inputs) { stream.Add(i); stream.Add(i); }
        var ms = new MemoryStream();
        // Disposing the writer flushes it before the stream is rewound; leaveOpen keeps the stream
        // usable afterwards.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) stream.Write(w);
        ms.Position = 0;
        var back = InputStream.ReadFrom(new BinaryReader(ms));
        Assert.Equal(inputs.Length, back.RunCount);
        var r = back.Read();
        foreach (var i in inputs)
            for (var k = 0; k < 2; k++)
            {
                Assert.True(r.Next(out var got));
                // The bits are compared because -0f == 0f is true, so comparing the floats would
                // not notice a lost sign.
                Assert.Equal((i.Kind, i.Slow, BitConverter.SingleToUInt32Bits(i.X), BitConverter.SingleToUInt32Bits(i.Y)),
                    (got.Kind, got.Slow, BitConverter.SingleToUInt32Bits(got.X), BitConverter.SingleToUInt32Bits(got.Y)));
            }
        // After the 10 frames the reader must report the end and not repeat the last run.
        Assert.False(r.Next(out _));
    }

    [Fact]
    public async Task The_runner_records_and_verifies_a_replay_and_exits_2_on_a_damaged_file()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-replay-");
        try
        {
            var file = Path.Combine(dir.FullName, "rs.zrpl");
            // The song named in any case, as the game's --song takes it.
            var run = await SimProcess.Run("run", "--song", "rainbowsocialism", "--bot", "--quiet", "--frames", "1300", "--replay", file);
            Assert.True(run.Code == 0, run.Errors);
            Assert.Equal("RainbowSocialism", Replay.FromBytes(File.ReadAllBytes(file)).Song);
            // The recording was limited to 1300 frames, so this also shows that such a limited run
            // can be verified.
            var ok = await SimProcess.Run("verify", file, "--quiet");
            Assert.True(ok.Code == 0, ok.Output + ok.Errors);

            var bytes = File.ReadAllBytes(file);
            // Overwrites the same file with its last 5 bytes cut off, so only the damage separates
            // this call from the one that succeeded.
            File.WriteAllBytes(file, bytes[..^5]);
            var damaged = await SimProcess.Run("verify", file);
            Assert.Equal(2, damaged.Code);
            Assert.Contains("damaged", damaged.Errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
