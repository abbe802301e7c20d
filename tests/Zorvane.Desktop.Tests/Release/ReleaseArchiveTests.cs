using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Release;

/// <summary>
/// The release archives run as a player runs them: the Linux one unpacked and started with no .NET on the path
/// and no fonts but its own, the Windows one under Wine, the macOS bundles checked for what the system reads
/// (nothing here can run them). Each draws the title with its texts: light pixels inside every button.
/// </summary>
public sealed class ReleaseArchiveTests(XServer x, ReleaseArchives release, ITestOutputHelper output) : IClassFixture<XServer>, IClassFixture<ReleaseArchives>
{
    private const int Width = 540, Height = 960;
    private static readonly string[] Buttons = ["StartButton", "OptionButton", "AboutButton", "AchievementButton", "QuitButton"];
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    [WindowFact]
    public void The_Linux_archive_runs_unpacked_without_dotnet_or_system_fonts_and_draws_the_title_in_English_and_Japanese()
    {
        var top = UnpackLinux();
        var exe = Path.Combine(top, "Zorvane");
        Assert.True(!OperatingSystem.IsWindows() && File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute), "the launcher lost its run bit");
        foreach (var s in IconSizes) Assert.Equal(s, PngImage.Load(Path.Combine(top, "icons", "hicolor", s + "x" + s, "apps", "zorvane.png")).Width);
        foreach (var f in new[] { "zorvane.desktop", "LICENSE.txt", "THIRD-PARTY-NOTICES.md", "fonts/DejaVuSans.LICENSE.txt", "fonts/DroidSansFallbackFull.LICENSE.txt" })
            Assert.True(File.Exists(Path.Combine(top, f)), f + " is missing");

        var env = PlayerEnvironment();
        var (code, version) = ReleaseArchives.Run(top, TimeSpan.FromSeconds(30), env, exe, "--version");
        Assert.Equal(0, code);
        Assert.Equal("Zorvane " + release.Version + "\ncommit " + BuildInfo.Commit, version.Trim());

        var english = Title(exe, [], env, 0);
        var japanese = Title(exe, [], env, 1);
        // Other glyphs in the other language: the start button's text differs.
        var start = Box("StartButton");
        var differ = 0;
        for (var py = start.Y0; py < start.Y1; py++)
            for (var px = start.X0; px < start.X1; px++)
                if (Light(english[px, py]) != Light(japanese[px, py])) differ++;
        output.WriteLine("start button pixels that differ between the languages: " + differ);
        Assert.True(differ > 100, "the Japanese title shows the English texts");
    }

    [Fact]
    public void The_Linux_install_script_puts_the_entry_and_icons_in_the_XDG_folders_and_uninstall_removes_exactly_them()
    {
        var top = UnpackLinux();
        var data = Directory.CreateTempSubdirectory("zorvane-xdg-").FullName;
        var mine = Path.Combine(data, "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(mine)!);
        File.WriteAllText(mine, "[Desktop Entry]\n");
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = data, ["XDG_DATA_HOME"] = data };
        try
        {
            var (code, said) = ReleaseArchives.Run(top, TimeSpan.FromSeconds(30), env, Path.Combine(top, "install.sh"));
            Assert.True(code == 0, said);
            var entry = File.ReadAllText(Path.Combine(data, "applications", "zorvane.desktop"));
            Assert.Contains("Exec=\"" + Path.Combine(top, "Zorvane") + "\"\n", entry, StringComparison.Ordinal);
            Assert.Contains("Icon=zorvane\n", entry, StringComparison.Ordinal);
            foreach (var s in IconSizes) Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", s + "x" + s, "apps", "zorvane.png")));

            (code, said) = ReleaseArchives.Run(top, TimeSpan.FromSeconds(30), env, Path.Combine(top, "install.sh"), "--uninstall");
            Assert.True(code == 0, said);
            Assert.Equal([mine], Directory.GetFiles(data, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".cache", StringComparison.Ordinal)));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [WineFact]
    public void The_Windows_archive_runs_under_Wine_draws_the_title_plays_a_stage_to_its_end_and_its_replays_verify_both_ways()
    {
        var dir = Path.Combine(release.Work, "windows");
        ZipFile.ExtractToDirectory(release.Archive("win-x64.zip"), dir, overwriteFiles: true);
        var top = Path.Combine(dir, "Zorvane-" + release.Version + "-win-x64");
        var exe = Path.Combine(top, "Zorvane.exe");
        // Explorer's details: the version resource carries the product, the version and the commit.
        var bytes = File.ReadAllBytes(exe);
        foreach (var text in new[] { "ProductName\0Zorvane", "ProductVersion\0" + release.Version + "+" + BuildInfo.Commit })
            Assert.True(IndexOf(bytes, Encoding.Unicode.GetBytes(text)) >= 0 || IndexOf(bytes, Encoding.Unicode.GetBytes(text.Replace("\0", "\0\0", StringComparison.Ordinal))) >= 0, "no '" + text + "' in the version resource");

        var prefix = Path.Combine(release.Work, "wine-prefix");
        var env = new Dictionary<string, string>
        {
            ["PATH"] = "/usr/bin:/bin", ["HOME"] = release.Work, ["DISPLAY"] = x.Display, ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all",
            // Mono and Gecko are not wanted (and not asked for) while the prefix is made.
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
        };
        try
        {
            var boot = Stopwatch.StartNew();
            var (code, said) = ReleaseArchives.Run(release.Work, TimeSpan.FromMinutes(5), env, "wine", "wineboot", "--init");
            Assert.True(code == 0, "wineboot failed: " + said);
            ReleaseArchives.Run(release.Work, TimeSpan.FromMinutes(5), env, "wineserver", "-w");
            output.WriteLine("Wine's first boot: " + boot.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            // Running, Wine's own mscoree must stay: it is how Wine loads the runtime's IL-only assemblies.
            env["WINEDLLOVERRIDES"] = "mshtml=";
            // Wine 8 does not keep up with the runtime's double mapping of code pages (write xor execute): the
            // finalizer that frees a dynamic method's code dies with "Internal CLR error (0x80131506)" as soon as a
            // collection reaches one, in any .NET program. Windows itself keeps the protection on; under Wine it is off.
            env["DOTNET_EnableWriteXorExecute"] = "0";

            Title("wine", [exe], env, 0, windowsPaths: true);

            var data = WindowsPath(Directory.CreateTempSubdirectory("zorvane-wine-stage-").FullName);
            var songs = WindowsPath(Path.Combine(AppContext.BaseDirectory, "Zorvane.TestSongs.dll"));
            using var run = DesktopProcess.StartWith("wine", [exe, "--song", "ShortSong", "--song-assembly", songs, "--window", $"{Width}x{Height}", "--data-dir", data, "--exit-after", "900"], env);
            try
            {
                run.WaitForOutput("[UIResult] Clear! score 1230", seconds: 120);
                Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
                Assert.DoesNotContain("error: [", run.Output, StringComparison.Ordinal); // the game's own errors (Wine's sound library complains of its own)
            }
            finally { output.WriteLine(run.Output); }

            // A play recorded by the Windows build verifies on Linux, bit for bit: Calc's ship, left where it spawns,
            // is hit at frame 974 among the pendulum's bullets; the play is kept with its replay in the copy's
            // games database, which the Linux runner exports and verifies.
            var calcData = Directory.CreateTempSubdirectory("zorvane-wine-replay-").FullName;
            using (var calc = DesktopProcess.StartWith("wine", [exe, "--song", "Calc", "--window", $"{Width}x{Height}", "--data-dir", WindowsPath(calcData), "--exit-after", "1500"], env))
            {
                try
                {
                    calc.WaitForOutput("[ZtSocial] Score reported successfully. board: zv.lb.calc", seconds: 120);
                    Assert.Equal(0, calc.WaitForExit(TimeSpan.FromSeconds(120)));
                }
                finally { output.WriteLine(calc.Output); }
            }
            var file = Path.Combine(calcData, "calc.zrpl");
            var (exported, said1) = SimProcess.Run("replays", "--data-dir", calcData, "--export", "1", file);
            Assert.True(exported == 0, "replays --export: " + said1);
            var (verified, said2) = SimProcess.Run("verify", file);
            output.WriteLine(said2);
            Assert.True(verified == 0, "the Windows build's replay does not verify on Linux: " + said2);

            // And the other way: a play the Linux runner recorded (the same death, and the bot's clear of a song)
            // verifies with the Windows build, whose game verifies a replay file without opening its window.
            foreach (var (song, bot) in new[] { ("Calc", false), ("IevanPolkka", true) })
            {
                var linux = Path.Combine(calcData, song + "-linux.zrpl");
                var (recorded, said3) = SimProcess.Run(["run", "--song", song, "--replay", linux, .. bot ? new[] { "--bot" } : []]);
                Assert.True(recorded == 0, "run --replay: " + said3);
                var (onWindows, said4) = ReleaseArchives.Run(release.Work, TimeSpan.FromMinutes(3), env, "wine", exe, "--verify", WindowsPath(linux));
                output.WriteLine(said4);
                Assert.True(onWindows == 0, "the Linux runner's replay of " + song + " does not verify with the Windows build: " + said4);
                Assert.Contains(song + ": verified: ", said4, StringComparison.Ordinal);
            }
        }
        finally
        {
            ReleaseArchives.Run(release.Work, TimeSpan.FromSeconds(30), env, "wineserver", "-k");
        }
    }

    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void The_macOS_archive_holds_a_bundle_the_system_can_open(string system)
    {
        using var zip = ZipFile.OpenRead(release.Archive(system + ".zip"));
        ZipArchiveEntry Entry(string name) => zip.GetEntry("Zorvane.app/Contents/" + name) ?? throw new Xunit.Sdk.XunitException(name + " is not in the bundle");

        XDocument plist;
        using (var s = Entry("Info.plist").Open()) plist = XDocument.Load(s);
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        string? Value(string key) => keys.SkipWhile(e => e.Value != key || e.Name != "key").Skip(1).FirstOrDefault() is { } v ? (v.Name == "true" ? "true" : v.Value) : null;
        Assert.Equal("Zorvane", Value("CFBundleExecutable"));
        Assert.Equal("org.zorvane.Zorvane", Value("CFBundleIdentifier"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal(release.Version.Split('-')[0], Value("CFBundleShortVersionString"));
        Assert.Equal(release.Version.Split('-')[0], Value("CFBundleVersion"));
        Assert.Matches(@"^\d+\.\d+$", Value("LSMinimumSystemVersion"));
        Assert.Equal("true", Value("NSHighResolutionCapable"));

        var launcher = Entry("MacOS/Zorvane");
        Assert.True(((launcher.ExternalAttributes >> 16) & 0x40) != 0, "the launcher lost its run bit in the zip");
        Entry("MacOS/Zorvane.dll");
        Entry("MacOS/fonts/DroidSansFallbackFull.ttf");
        Entry("MacOS/content/Localization/UI.ja.json");

        // The icon: an "icns" file whose length is its own, with a 512 px PNG among its images.
        using var icns = new MemoryStream();
        using (var s = Entry("Resources/" + Value("CFBundleIconFile")).Open()) s.CopyTo(icns);
        var b = icns.ToArray();
        Assert.Equal("icns", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length, BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4)));
        var sizes = new List<int>();
        for (var at = 8; at + 8 <= b.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 4));
            Assert.InRange(length, 9, b.Length - at);
            if (b[at + 8] == 0x89 && b[at + 9] == 'P') sizes.Add(BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 8 + 16)));
            at += length;
        }
        Assert.Contains(512, sizes);
        Assert.Contains(16, sizes);
    }

    // ---- helpers ----

    private string UnpackLinux()
    {
        var dir = Path.Combine(release.Work, "linux");
        var top = Path.Combine(dir, "Zorvane-" + release.Version + "-linux-x64");
        if (Directory.Exists(top)) return top;
        Directory.CreateDirectory(dir);
        var (code, said) = ReleaseArchives.Run(dir, TimeSpan.FromMinutes(2), "tar", "-xzf", release.Archive("linux-x64.tar.gz"));
        Assert.True(code == 0, said);
        return top;
    }

    /// <summary>
    /// A desktop session's environment with nothing of this machine's .NET (no dotnet on the path) and no fonts
    /// (fontconfig reads an empty configuration): only the display and the tools the game itself calls.
    /// </summary>
    private Dictionary<string, string> PlayerEnvironment()
    {
        var bin = Path.Combine(release.Work, "bin");
        Directory.CreateDirectory(bin);
        var fcMatch = Path.Combine(bin, "fc-match");
        if (XServer.FindOnPath("fc-match") is { } real && !File.Exists(fcMatch)) File.CreateSymbolicLink(fcMatch, real);
        var fonts = Path.Combine(release.Work, "no-fonts.conf");
        File.WriteAllText(fonts, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig></fontconfig>\n");
        return new Dictionary<string, string>
        {
            ["PATH"] = bin, ["HOME"] = release.Work, ["DISPLAY"] = x.Display, ["FONTCONFIG_FILE"] = fonts,
            ["SDL_AUDIODRIVER"] = "dummy", ["XDG_RUNTIME_DIR"] = release.Work,
        };
    }

    /// <summary>The title in the given language, as the game's own screenshot; fails unless every button has its text.</summary>
    private PngImage Title(string file, string[] before, Dictionary<string, string> env, int locale, bool windowsPaths = false)
    {
        var data = Directory.CreateTempSubdirectory("zorvane-release-title-").FullName;
        File.WriteAllText(Path.Combine(data, "preferences.txt"), "Config_Locale=" + locale.ToString(CultureInfo.InvariantCulture) + "\n");
        var shot = Path.Combine(data, "title.png");
        string P(string path) => windowsPaths ? WindowsPath(path) : path;
        var sw = Stopwatch.StartNew();
        using var run = DesktopProcess.StartWith(file, [.. before, "--data-dir", P(data), "--window", $"{Width}x{Height}", "--screenshot-after", "30", "--screenshot-file", P(shot)], env);
        try
        {
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromMinutes(3)));
            output.WriteLine("title " + locale + ": " + sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            Assert.Contains("[Program] Zorvane " + release.Version + " (commit ", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("No font found", run.Output, StringComparison.Ordinal);
            var image = PngImage.Load(shot);
            foreach (var name in Buttons)
            {
                var light = image.Count(Box(name), c => Light(c));
                output.WriteLine(name + ": " + light + " text pixels");
                Assert.True(light > 40, name + " has no text (" + light + " light pixels)");
            }
            return image;
        }
        finally
        {
            output.WriteLine(run.Output);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The headless runner built beside the tests, run on this system.</summary>
    private static (int X0, int Y0, int X1, int Y1) Box(string name)
    {
        var canvas = TemplateLayout.Load("UITitle", Width, Height);
        return TemplateLayout.Box(canvas, canvas.Root.Find(name)!.Rect);
    }

    // The buttons' texts are white on blue; the focus frame is gold, the button itself darker.
    private static bool Light((byte R, byte G, byte B) c) => c.R > 190 && c.G > 190 && c.B > 190;

    /// <summary>A path of this machine as a Windows program under Wine sees it (drive Z: is the root).</summary>
    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}

/// <summary>A test that runs a Windows program under Wine: skipped, saying why, where there is no Wine.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        Skip = XServer.SkipReason ?? (XServer.FindOnPath("wine") == null || XServer.FindOnPath("wineserver") == null
            ? "No Wine on this machine (apt-get install wine64 wine): the Windows archive is not run." : null);
    }
}
