using System.Diagnostics;
using Zorvane.Desktop.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Audio;

/// <summary>The player's Ogg files, decoded in a child process with a time limit; fixtures from <see cref="TinyOgg"/>.</summary>
[Collection(ProcessCollection.Name)]
public sealed class OggDecoderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zorvane-ogg-").FullName;
    /// <summary>
    /// Taken when the test object is built, before a test lowers the static limit, so Dispose can
    /// restore it.
    /// </summary>
    private readonly TimeSpan _limit = OggDecoder.TimeLimit;

    public void Dispose()
    {
        OggDecoder.TimeLimit = _limit;
        DataPaths.SetOverride(null);
        AudioClipLoader.UnregisterDecoder(".ogg");
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A file of one audio page whose granule position is damaged: the decoder spins on it for ever, in
    /// its length query and in its reads alike.</summary>
    internal static byte[] Spinning()
    {
        var file = TinyOgg.Silence(3);
        var audio = TinyOgg.Pages(file)[2];
        // The granule position is the eight bytes at offset 6 of an Ogg page header; here they all
        // become 0xFF.
        BitConverter.GetBytes(-1L).CopyTo(file, audio + 6);
        // The page's checksum covers the bytes just changed, so without this the page would no
        // longer match its own CRC.
        TinyOgg.FixCrc(file, audio);
        return file;
    }

    /// <summary>30 s of silence in eight audio pages of 4.27 s, with its fifth page (the third of audio) damaged.</summary>
    internal static byte[] Damaged(string how)
    {
        var file = TinyOgg.Silence(30);
        var page = TinyOgg.Pages(file)[4];
        switch (how)
        {
            case "removed":
                return TinyOgg.WithoutPage(file, 4);
            case "bytes":
                var packets = page + 27 + file[page + 26];
                for (var i = 0; i < 40; i++) file[packets + 50 + i] ^= 0x5a;
                return file;
            default: // a granule position that runs backwards, its checksum made right
                BitConverter.GetBytes(1000L).CopyTo(file, page + 6);
                TinyOgg.FixCrc(file, page);
                return file;
        }
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, double> Decodable => new()
    {
        { "whole", 0 },
        { "declares 20 s more than it holds", 20 },
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void The_length_is_what_really_decodes(string name, double declaredExtra)
    {
        // The second case declares 30 s and holds 10, yet both must report the length of 10 s of
        // real audio.
        var path = Write(name + ".ogg", TinyOgg.Silence(10, declaredExtraSeconds: declaredExtra));
        var clip = Assert.IsAssignableFrom<IAudioClip>(OggDecoder.Decode(path));
        Assert.Equal(TinyOgg.RealSeconds(10), clip.LengthSeconds, 6);
        Assert.Equal(48000, clip.SampleRate);
        using var stream = clip.OpenStream();
        // 4800 floats are 2400 stereo frames. Read returns floats, hence the halving when frames
        // are counted.
        var buffer = new float[4800];
        long frames = 0;
        int got;
        while ((got = stream.Read(buffer)) > 0) frames += got / 2;
        Assert.Equal(clip.LengthSamples, frames); // the stream gives all the length promises
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "not audio", "not audio at all"u8.ToArray(), "Could not decode" },
        { "empty", [], "Could not decode" },
        { "cut after its headers", TinyOgg.Silence(5)[..200], "Could not decode" },
        { "spins the decoder", Spinning(), "did not decode within 3 s" },
        { "a page removed", Damaged("removed"), "1 page(s) missing before this one (page 5, byte " },
        { "40 damaged bytes", Damaged("bytes"), "a page's checksum does not match (page 5, byte " },
        { "a granule that runs backwards", Damaged("granule"), "a granule position runs backwards (page 5, byte " },
        { "garbage between pages", [.. TinyOgg.Silence(5), .. "junk"u8], "bytes that are not an Ogg page where a page should start" },
        { "cut inside a page", TinyOgg.Silence(5)[..^10], "the file ends inside a page (page 4, byte " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_fails_or_hangs_is_refused_with_an_error_within_the_limit(string name, byte[] bytes, string error)
    {
        using var log = new LogCapture();
        OggDecoder.TimeLimit = TimeSpan.FromSeconds(3);
        var path = Write(name + ".ogg", bytes);
        // A folder of this test's own: other tests may be decoding into the system's temporary folder right now.
        var work = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(path)!, "work-" + name.Replace(' ', '-'))).FullName;
        var wall = Stopwatch.StartNew();
        Assert.Null(OggDecoder.Decode(path, work));
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(8), $"took {wall.Elapsed.TotalSeconds:F1} s");
        Assert.True(log.Lines(LogLevel.Error).Any(l => l.StartsWith("[OggDecoder] ", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal)), string.Join("\n", log.Lines(LogLevel.Error)));
        Assert.Empty(Directory.GetFiles(work)); // the child's temporary file is gone, killed or not
    }

    /// <summary>The whole load as the stage does it: a built-in song of 25 s, the player's Ogg beside it.</summary>
    private (ResourceStore store, LogCapture log) Store(string playersOgg, byte[] bytes)
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Sounds"));
        File.WriteAllBytes(Path.Combine(content, "Sounds", "Song.wav"), SilentWav(25));
        // Set before MusicDirectory is read, so the player's file lands in the test's folder and
        // not in the real data folder.
        DataPaths.SetOverride(Path.Combine(_root, "data"));
        Directory.CreateDirectory(DataPaths.MusicDirectory);
        File.WriteAllBytes(Path.Combine(DataPaths.MusicDirectory, playersOgg), bytes);
        AudioClipLoader.RegisterDecoder(".ogg", path => OggDecoder.Decode(path));
        var store = new ResourceStore(content);
        AudioClipLoader.Register(store);
        // The capture starts only now, so lines logged during the setup are not in it. The caller
        // disposes it.
        return (store, new LogCapture());
    }

    public static TheoryData<string, byte[], double, string> PlayersFiles => new()
    {
        { "a longer song of the player's", TinyOgg.Silence(30), TinyOgg.RealSeconds(30), "playing the player's file" },
        { "one that declares 30 s and holds 10", TinyOgg.Silence(10, declaredExtraSeconds: 20), 25, "is shorter than the built-in song" },
        { "one that spins the decoder", Spinning(), 25, "did not decode within" },
        // Decoded as it was, this one held 25.8 s and played every note after 8.5 s 4.27 s early.
        { "one with a page removed", Damaged("removed"), 25, "page(s) missing" },
        { "one with damaged bytes", Damaged("bytes"), 25, "checksum does not match" },
    };

    [Theory]
    [MemberData(nameof(PlayersFiles))]
    public void The_stage_load_decodes_off_the_main_thread_and_falls_back_to_the_built_in_music(string name, byte[] bytes, double seconds, string line)
    {
        OggDecoder.TimeLimit = TimeSpan.FromSeconds(3);
        var (store, log) = Store("Song.ogg", bytes);
        using (log)
        {
            var wall = Stopwatch.StartNew();
            var load = AudioClipLoader.BeginLoad(store, "Sounds/Song");
            // The spinning file needs the whole 3 s limit, so a call that waited for the decode
            // would not return within one second.
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(1), name + ": the main thread waited for the decode");
            Assert.False(load.IsDone); // a child process takes longer than that
            while (!load.IsDone)
            {
                Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), name + ": the load did not end");
                Thread.Sleep(10);
            }
            Assert.Equal(seconds, load.Clip!.LengthSeconds, 3);
            // The line is sought in three levels together, because a file accepted, one too short
            // and one that failed need not be logged at the same level.
            Assert.Contains(log.Lines(LogLevel.Information).Concat(log.Warnings).Concat(log.Lines(LogLevel.Error)), l => l.Contains(line, StringComparison.Ordinal));
            // The store keeps it: the next visit of the stage does not decode again.
            Assert.Same(load.Clip, store.Load<IAudioClip>("Sounds/Song"));
            Assert.True(AudioClipLoader.BeginLoad(store, "Sounds/Song").IsDone);
        }
    }

    [Fact]
    public async Task A_decode_writes_into_the_data_folders_temporary_area_and_removes_its_file()
    {
        DataPaths.SetOverride(Path.Combine(_root, "data"));
        var path = Write("long.ogg", TinyOgg.Silence(600));
        var decode = Task.Run(() => OggDecoder.Decode(path));
        var seen = false;
        while (!decode.IsCompleted && !seen)
        {
            seen = Directory.Exists(DataPaths.TemporaryDirectory) && Directory.GetFiles(DataPaths.TemporaryDirectory, "zorvane-decode-*.wav").Length == 1;
            Thread.Sleep(2);
        }
        Assert.NotNull(await decode);
        Assert.True(seen, "the decode's file was not in " + DataPaths.TemporaryDirectory);
        Assert.Empty(Directory.GetFiles(DataPaths.TemporaryDirectory));
    }

    /// <summary>What a copy killed in the middle of a decode leaves: the program removes it as it starts (here without a
    /// display, so it stops right after, but only our own files go).</summary>
    [Fact]
    public void The_program_removes_a_killed_decodes_file_as_it_starts()
    {
        var data = Path.Combine(_root, "data");
        var temp = Directory.CreateDirectory(Path.Combine(data, "tmp")).FullName;
        var left = Path.Combine(temp, "zorvane-decode-0123456789abcdef0123456789abcdef.wav");
        File.WriteAllBytes(left, new byte[1000]);
        File.WriteAllText(Path.Combine(temp, "kept.txt"), "not ours");
        using var run = DesktopProcess.Start(null, "--data-dir", data, "--exit-after", "1");
        run.WaitForOutput("[OggDecoder] Removed 1 temporary files left by an interrupted decode");
        run.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(Path.Combine(temp, "kept.txt")));
    }

    /// <summary>
    /// A 44-byte header and then 16-bit stereo PCM at 48000 Hz. The samples are never written: a
    /// new array is zero, which is silence.
    /// </summary>
    private static byte[] SilentWav(double seconds)
    {
        var frames = (int)(seconds * 48000);
        // Two channels of two bytes make four bytes a frame; 25 s give 1,200,000 frames and
        // 4,800,000 bytes.
        var data = frames * 4;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes, the tag and the size itself: 44 + data -
        // 8.
        BitConverter.GetBytes(36 + data).CopyTo(b, 4);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(b, 16);
        // The casts to short matter: these header fields are two bytes wide, and an int would
        // write four.
        BitConverter.GetBytes((short)1).CopyTo(b, 20);
        BitConverter.GetBytes((short)2).CopyTo(b, 22);
        BitConverter.GetBytes(48000).CopyTo(b, 24);
        BitConverter.GetBytes(48000 * 4).CopyTo(b, 28);
        BitConverter.GetBytes((short)4).CopyTo(b, 32);
        BitConverter.GetBytes((short)16).CopyTo(b, 34);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.GetBytes(data).CopyTo(b, 40);
        return b;
    }
}
