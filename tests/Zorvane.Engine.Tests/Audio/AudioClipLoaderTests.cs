/*
 * Checks which clip a sound path loads as: a player's file from the music folder, or the score or
 * wav in the content folder. Each test gets its own temporary root with both folders, puts files
 * in them, loads through the store and then checks the clip's type and the captured log. The data
 * path override, the decoder registry and the time limit are static, so the tests share one xunit
 * collection, which keeps them from running in parallel, and what they change there must be put
 * back.
 */
namespace Zorvane.Engine.Tests.Audio;

[Collection(DataPathsCollection.Name)]
public sealed class AudioClipLoaderTests : IDisposable
{
    // A built-in song of exactly 4 seconds: 4 beats at 60 BPM, no tail, and the last release over before the end.
    private const string FourSeconds = "tempo 60\ntail 0\nvoice v soft gate=0.8\nv: a4/4 c5 e5 a5\n";

    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-clips-").FullName;
    private readonly ResourceStore _store;
    private readonly LogCapture _log = new();

    public AudioClipLoaderTests()
    {
        // Two built-in sounds are enough: a song that a player's file may replace, and an effect
        // that it may not.
        Directory.CreateDirectory(Path.Combine(_root, "content", "Sounds", "Effects"));
        File.WriteAllText(Path.Combine(_root, "content", "Sounds", "Song.score"), FourSeconds);
        File.WriteAllText(Path.Combine(_root, "content", "Sounds", "Effects", "Pop.score"), "tempo 120\ntail 0\nvoice d drums\nd: k/8\n");
        // The override has to come before the first use of MusicDirectory, or the folder would be
        // made, and the tests' files written, in the real data directory.
        DataPaths.SetOverride(Path.Combine(_root, "data"));
        Directory.CreateDirectory(DataPaths.MusicDirectory);
        _store = new ResourceStore(Path.Combine(_root, "content"));
        AudioClipLoader.Register(_store);
    }

    /// <summary>
    /// xunit calls this after each test, so it also runs when no decoder was registered. Clearing
    /// the static state keeps one test's decoder or folder from reaching the next.
    /// </summary>
    public void Dispose()
    {
        DataPaths.SetOverride(null);
        AudioClipLoader.UnregisterDecoder(".ogg");
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string PlayersFile(string name) => Path.Combine(DataPaths.MusicDirectory, name);

    private void WritePlayersWav(string name, double seconds) =>
        File.WriteAllBytes(PlayersFile(name), AudioTestSupport.Wav(AudioTestSupport.Sine(seconds, 44100, 2), 2, 44100, asFloat: false));

    [Fact]
    public void Without_a_file_of_the_player_the_built_in_score_plays()
    {
        var clip = Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Song"));
        Assert.Equal("Song", clip.Name);
        Assert.Equal(4.0, clip.LengthSeconds, 6);
        Assert.Same(clip, _store.Load<IAudioClip>("Sounds/Song")); // cached by the store
    }

    [Fact]
    public void A_longer_wav_of_the_player_replaces_the_built_in_song()
    {
        // 5 seconds against the built-in 4, so the length rule lets the file through.
        WritePlayersWav("Song.wav", 5.0);
        var clip = Assert.IsType<PcmClip>(_store.Load<IAudioClip>("Sounds/Song"));
        Assert.Equal("Song", clip.Name);
        Assert.Equal(5.0, clip.LengthSeconds, 3);
        Assert.True(_log.Has(LogLevel.Information, "[AudioClipLoader] Sounds/Song: playing the player's file " + PlayersFile("Song.wav")));
    }

    [Fact]
    public void A_shorter_file_of_the_player_is_refused_with_a_warning()
    {
        WritePlayersWav("Song.wav", 2.5);
        Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Song"));
        Assert.True(_log.Has(LogLevel.Warning,
            "[AudioClipLoader] " + PlayersFile("Song.wav") + " is shorter than the built-in song (2.50s < 4.00s); using the built-in music"));
    }

    [Fact]
    public void A_corrupt_file_of_the_player_gives_an_error_and_the_built_in_song()
    {
        // The text starts with the RIFF mark but has no valid header after it. The reader logs the
        // error itself, and the load goes on to the score.
        File.WriteAllText(PlayersFile("Song.wav"), "RIFF but not really");
        Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Song"));
        Assert.True(_log.Has(LogLevel.Error, "[WavReader] Could not read " + PlayersFile("Song.wav")));
    }

    [Fact]
    public void An_ogg_file_goes_to_the_decoder_the_host_registered()
    {
        File.WriteAllText(PlayersFile("Song.ogg"), "pretend vorbis");
        string? asked = null;
        // Registered without the dot, elsewhere with it: both forms must reach the same entry,
        // which Dispose removes as ".ogg". The file holds no real Vorbis data, so the clip can
        // come only from this delegate.
        AudioClipLoader.RegisterDecoder("ogg", path => { asked = path; return new SilentClip("Song", 10); });
        var clip = _store.Load<IAudioClip>("Sounds/Song");
        Assert.Equal(PlayersFile("Song.ogg"), asked);
        Assert.IsType<SilentClip>(clip);
    }

    [Fact]
    public void A_decoder_that_throws_or_fails_falls_back_to_the_built_in_song()
    {
        File.WriteAllText(PlayersFile("Song.ogg"), "pretend vorbis");
        AudioClipLoader.RegisterDecoder(".ogg", _ => throw new InvalidOperationException("bad stream"));
        Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Song"));
        Assert.True(_log.Has(LogLevel.Error, "[AudioClipLoader] Could not decode " + PlayersFile("Song.ogg") + ": bad stream"));
    }

    [Fact]
    public void An_ogg_file_without_a_decoder_is_ignored_with_a_warning()
    {
        // Depends on no ".ogg" decoder being left over from another test.
        File.WriteAllText(PlayersFile("Song.ogg"), "pretend vorbis");
        Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Song"));
        Assert.True(_log.Has(LogLevel.Warning, "no decoder for .ogg files is registered"));
    }

    /// <summary>
    /// The first value picks the file to build in the switch below, the second is a part of the
    /// message expected for it. A new row needs its own case there, or it falls to the default and
    /// gets the 8-channel file.
    /// </summary>
    public static TheoryData<string, string> Unbounded => new()
    {
        { "a named pipe", "a named pipe, not a regular file" },
        { "a link to /dev/zero", "a character device, not a regular file" },
        { "1.9 GB", "the file is larger than" },
        { "one hour", "the music is longer than 15 minutes (60 minutes)" },
        { "10 minutes of 8 channels", "more samples than 15 minutes of 48 kHz stereo" },
    };

    /// <summary>Each once ran out of memory, took gigabytes or hung the load for good; now the built-in song plays at once.</summary>
    [Theory]
    [MemberData(nameof(Unbounded))]
    public void A_wav_of_the_player_that_is_no_ordinary_bounded_file_is_refused_before_it_is_read(string kind, string reason)
    {
        var file = PlayersFile("Song.wav");
        switch (kind)
        {
            // Opening a pipe that has no writer blocks, and /dev/zero never ends, so both must be
            // turned down by file type and not by reading.
            case "a named pipe": AudioTestSupport.MakeFifo(file); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "1.9 GB": AudioTestSupport.SparseWav(file, 1.9e9 / 192000); break;
            // An hour of 8 kHz mono is only 28.8 million samples, below the 86.4 million in 15
            // minutes of 48 kHz stereo, so the length limit alone catches it.
            case "one hour": AudioTestSupport.SparseWav(file, 3600, channels: 1, rate: 8000); break;
            // The reverse case: ten minutes is within the 15 minute limit, so only the sample
            // count can refuse it.
            default: AudioTestSupport.SparseWav(file, 600, channels: 8); break;
        }
        // This total only grows and covers all threads, so neither a collection nor loading on
        // another thread can hide an allocation.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clip = AudioTestSupport.Within(() => _store.Load<IAudioClip>("Sounds/Song"), kind);
        Assert.IsType<ScoreClip>(clip);
        // The shift binds tighter than the comparison: the bound is 64 MiB, room for the built-in
        // clip but far below the size of the 1.9 GB file.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64 << 20, kind + ": its samples were read");
        var errors = _log.Sink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        // One line must name both the reason and the file, and the next check allows no other
        // warning or error beside it.
        Assert.Equal(1, errors.Count(l => l.Contains(reason, StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal)));
        Assert.Single(errors);
    }

    [Fact]
    public void A_player_file_that_does_not_load_in_time_gives_the_built_in_song_with_one_warning()
    {
        File.WriteAllText(PlayersFile("Song.slow"), "pretend");
        using var release = new ManualResetEventSlim();
        // The decoder blocks until the test releases it, so the load cannot be done when IsDone is
        // read, and only the time limit can end the wait.
        AudioClipLoader.RegisterDecoder(".slow", _ => { release.Wait(); return new SilentClip("Song", 10); });
        var limit = AudioClipLoader.TimeLimit;
        AudioClipLoader.TimeLimit = TimeSpan.FromMilliseconds(300);
        try
        {
            var load = AudioClipLoader.BeginLoad(_store, "Sounds/Song");
            Assert.False(load.IsDone);
            Assert.IsType<ScoreClip>(AudioTestSupport.Within(load.Wait, "the load"));
            Assert.True(_log.Has(LogLevel.Warning, "[AudioClipLoader] Sounds/Song: the player's file did not load within 0.3 s; using the built-in music"));
            Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Song")); // kept: the next visit does not wait again
        }
        finally
        {
            // The limit is static and must be restored even when a check fails. Setting the event
            // lets the blocked decoder return, and it has to happen before the event is disposed
            // at the end of the method.
            AudioClipLoader.TimeLimit = limit;
            release.Set();
            AudioClipLoader.UnregisterDecoder(".slow");
        }
    }

    [Fact]
    public void A_song_without_a_built_in_version_plays_the_players_file_whatever_its_length()
    {
        // Half a second would be refused beside a longer built-in song; with none there is no
        // length to compare with.
        WritePlayersWav("Extra.wav", 0.5);
        var clip = Assert.IsType<PcmClip>(_store.Load<IAudioClip>("Sounds/Extra"));
        Assert.Equal(0.5, clip.LengthSeconds, 3);
    }

    [Fact]
    public void A_built_in_wav_is_used_when_there_is_no_score()
    {
        File.WriteAllBytes(Path.Combine(_root, "content", "Sounds", "Wave.wav"), AudioTestSupport.Wav(AudioTestSupport.Sine(1, 48000, 2), 2, 48000, asFloat: true));
        Assert.IsType<PcmClip>(_store.Load<IAudioClip>("Sounds/Wave"));
        // With neither a score nor a wav the result is null, not an exception.
        Assert.Null(_store.Load<IAudioClip>("Sounds/Nothing"));
    }

    [Fact]
    public void Effects_come_from_the_content_only()
    {
        Directory.CreateDirectory(PlayersFile("Effects"));
        // A valid file of 3 seconds, longer than the built-in effect (an eighth note at 120 BPM,
        // 0.25 seconds), so its length cannot be why it is passed over.
        WritePlayersWav(Path.Combine("Effects", "Pop.wav"), 3);
        var clip = Assert.IsType<ScoreClip>(_store.Load<IAudioClip>("Sounds/Effects/Pop"));
        Assert.Equal("Pop", clip.Name);
    }

    [Fact]
    public void A_bad_built_in_score_gives_an_error_with_its_line()
    {
        var file = Path.Combine(_root, "content", "Sounds", "Broken.score");
        File.WriteAllText(file, "tempo 60\nvoice v lead\nv: c4 zz\n");
        // No other version exists to fall back to, so the load gives null. The bad note stands on
        // the third line of the text, hence ":3" in the message.
        Assert.Null(_store.Load<IAudioClip>("Sounds/Broken"));
        Assert.True(_log.Has(LogLevel.Error, "[ScoreParser] " + file + ":3: unknown note 'zz'"));
    }

    [Theory]
    [InlineData("Sounds/../../outside")]
    [InlineData("Sounds/..")]
    [InlineData("/etc/passwd")]
    [InlineData("Sounds/a\\..\\..\\b")]
    public void Paths_that_leave_the_content_or_music_folder_are_refused(string path)
    {
        // From content/Sounds, "../../outside" leads to exactly this file, so a null result cannot
        // be put down to a missing one.
        File.WriteAllText(Path.Combine(_root, "outside.score"), FourSeconds);
        File.WriteAllText(Path.Combine(_root, "data", "outside.wav"), "x");
        Assert.Null(_store.Load<IAudioClip>(path));
        // The path is refused through the store and by a direct call to the loader. Null alone
        // would also fit a sound that does not exist, so the log must say "Refused".
        Assert.Null(AudioClipLoader.Load(_store, path));
        Assert.Contains(_log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_real_content_has_the_songs_and_the_explosion()
    {
        // Only the content is real here: the data path still points to the temporary folder, so
        // music on the developer's machine cannot replace the song.
        var store = new ResourceStore(AudioTestSupport.RepoContent);
        AudioClipLoader.Register(store);
        Assert.IsType<ScoreClip>(store.Load<IAudioClip>("Sounds/TurkishMarch"));
        var boom = Assert.IsType<ScoreClip>(store.Load<IAudioClip>("Sounds/Effects/PlayerExplosion"));
        Assert.Equal("PlayerExplosion", boom.Name);
    }
}
