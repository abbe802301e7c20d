/*
 * Runs the localization service against real JSON files in a temporary folder, covering table
 * loading, text bindings, the choice of locale and the fallback to English. The constructor writes
 * a valid set of files and hooks a log sink, and a test then breaks or deletes one file before it
 * calls Service, so the service meets the damage on its first read. Tests that need a remembered
 * locale pass their own Preferences, and those about fonts pass a glyph coverage. Dispose undoes
 * both the sink and the folder.
 */
namespace Zorvane.Engine.Tests.Localization;

public sealed class LocalizationServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and may damage
    /// the files freely.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("zorvane-l10n-");
    private readonly MemoryLogSink _log = new();

    public LocalizationServiceTests()
    {
        // Hooked up before any service exists, so that errors logged during loading are caught as
        // well.
        Log.AddSink(_log);
        Write("Locales.json", """[ { "id": 0, "code": "en", "name": "English" }, { "id": 1, "code": "ja", "name": "日本語" } ]""");
        Write("UI.en.json", """{ "Menu_Start": "Start", "Only_English": "English only" }""");
        Write("UI.ja.json", """{ "Menu_Start": "スタート" }""");
        Write("Contents.en.json", """{ "IevanPolkka_Text_Tutorial": "Welcome" }""");
        Write("Contents.ja.json", """{ "IevanPolkka_Text_Tutorial": "ようこそ" }""");
    }

    public void Dispose()
    {
        // Log outlives the test, so a sink left behind would go on collecting lines from later
        // tests.
        Log.RemoveSink(_log);
        _root.Delete(recursive: true);
    }

    private void Write(string file, string text)
    {
        // CreateDirectory does nothing when the folder is there already, so Write needs no
        // particular first call.
        Directory.CreateDirectory(Path.Combine(_root.FullName, "Localization"));
        File.WriteAllText(Path.Combine(_root.FullName, "Localization", file), text);
    }

    /// <summary>
    /// Without prefs the service gets a fresh store with no locale chosen, which means English.
    /// Without glyphs no locale is held back for want of a font.
    /// </summary>
    private LocalizationService Service(Preferences? prefs = null, IGlyphCoverage? glyphs = null) =>
        new(new ResourceStore(_root.FullName), (prefs ?? new Preferences()).Settings, glyphs);

    /// <summary>Steps a routine as the engine would, once per display frame, until it ends.</summary>
    private static void RunToEnd(System.Collections.IEnumerator routine)
    {
        var runner = new RoutineRunner();
        var handle = runner.Start(routine);
        // Bounded at 1000 steps so that a load that never ends fails the test instead of hanging
        // it. The short sleep gives the background load time to finish between ticks.
        for (var i = 0; i < 1000 && !handle.IsDone; i++)
        {
            runner.Tick();
            Thread.Sleep(1);
        }
        // IsDone alone is not enough, because a routine that threw would otherwise pass as one
        // that ended well.
        Assert.True(handle.IsDone && !handle.Failed);
    }

    [Fact]
    public void A_table_loads_off_the_main_thread_and_a_routine_waits_for_it()
    {
        var service = Service();
        StringTable? table = null;
        RunToEnd(Load());
        Assert.NotNull(table);
        Assert.Equal("Start", table!.Entries["Menu_Start"]);
        // Loaded once: a second request is the same load.
        Assert.Same(service.LoadTableAsync("UI"), service.LoadTableAsync("UI"));

        // An iterator can't return the table to its caller, so it leaves it in the captured local.
        // Yielding the load suspends the routine until the load is done, and only then is Table
        // read.
        System.Collections.IEnumerator Load()
        {
            yield return service.Initialization;
            var load = service.LoadTableAsync("UI");
            yield return load;
            table = load.Table;
        }
    }

    /// <summary>
    /// The first value replaces the English UI table, with null meaning the file is deleted. The
    /// second is the part of the error message that tells this failure from the others.
    /// </summary>
    [Theory]
    [InlineData(null, "there is no such file")]
    [InlineData("{ \"Menu_Start\": ", "not valid JSON")]
    [InlineData("[ \"Menu_Start\" ]", "one JSON object")]
    [InlineData("{ \"Menu_Start\": 3 }", "is not a text")]
    [InlineData("{ \"A\": \"x\", \"A\": \"y\" }", "appears twice")]
    public void A_missing_or_broken_table_gives_none_and_is_logged_with_its_path(string? content, string reason)
    {
        var file = Path.Combine(_root.FullName, "Localization", "UI.en.json");
        if (content == null) File.Delete(file); else File.WriteAllText(file, content);
        var service = Service();
        var load = service.LoadTableAsync("UI");
        // No routine runner is used here, so the test waits for the background load itself, for
        // five seconds at most.
        SpinWait.SpinUntil(() => load.IsDone, 5000);
        Assert.Null(load.Table);
        // The logged path uses a forward slash whatever the platform's separator is, so the
        // expected text is written out and not built with Path.Combine.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Localization/UI.en.json", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        // The other table is not affected, and a missing text shows its key.
        Assert.Equal("Welcome", service.GetString("Contents", "IevanPolkka_Text_Tutorial"));
        Assert.Equal("Menu_Start", service.GetString("UI", "Menu_Start"));
    }

    [Fact]
    public void Bindings_follow_a_change_of_locale_at_once_until_switched_off()
    {
        var service = Service();
        var item = new TextItem();
        var other = new TextItem();
        using var binding = TextBinding.For(service, item);
        using var off = TextBinding.For(service, other);
        binding.SetReference("UI", "Menu_Start");
        off.SetReference("Contents", "IevanPolkka_Text_Tutorial");
        // Disabling keeps the text already shown. The item holds "Welcome" through the change to
        // Japanese below, while the enabled binding follows at once.
        off.Disable();
        Assert.Equal(("Start", "Welcome"), (item.Text, other.Text));

        Assert.True(service.SelectLocale(service.AvailableLocales.Single(l => l.Code == "ja")));
        Assert.Equal(("スタート", "Welcome"), (item.Text, other.Text));
        Assert.Equal("ようこそ", new LocalizedString("Contents", "IevanPolkka_Text_Tutorial").GetLocalizedString(service));
        // Missing in Japanese: the English text, logged once.
        Assert.Equal("English only", service.GetString("UI", "Only_English"));
        // Asked a second time on purpose: the fallback must work again without adding a second log
        // line.
        Assert.Equal("English only", service.GetString("UI", "Only_English"));
        Assert.Single(_log.Lines, l => l.Message.Contains("No entry Only_English", StringComparison.Ordinal));

        // Writing the setting directly, without SelectLocale, must reach the bindings too. Id 0 is
        // English in the list written by the constructor.
        service.CurrentLocaleId.Value = 0;
        Assert.Equal("Start", item.Text);
    }

    [Fact]
    public void The_chosen_locale_persists_as_its_id_and_an_unknown_id_shows_english_without_losing_it()
    {
        var file = Path.Combine(_root.FullName, "prefs.txt");
        var prefs = new Preferences(file);
        var service = Service(prefs);
        Assert.Equal("en", service.CurrentLocale.Code); // first run
        service.SelectLocale(service.Locales[1]);
        // The file is read by new Preferences objects next, so the value has to be on disk by
        // then.
        prefs.Flush();
        // The default of -1 is no valid id here, so a value that was never saved can't be mistaken
        // for a stored one.
        Assert.Equal(1, new Preferences(file).GetInt(LocalizationService.LocalePreferenceKey, -1));
        Assert.Equal("ja", Service(new Preferences(file)).CurrentLocale.Code);

        var later = new Preferences(file);
        later.SetInt(LocalizationService.LocalePreferenceKey, 7); // a locale of a newer build
        var older = Service(later);
        Assert.Equal("en", older.CurrentLocale.Code);
        // Falling back to English must not overwrite the stored 7, or a build that knows that
        // locale would find the choice gone.
        Assert.Equal(7, later.GetInt(LocalizationService.LocalePreferenceKey));
    }

    /// <summary>
    /// Stands for a font without Japanese: one character of 128 or above makes a text undrawable,
    /// and an empty text counts as drawable.
    /// </summary>
    private sealed class AsciiOnly : IGlyphCoverage
    {
        public bool CanDraw(string text) => text.All(c => c < 128);
    }

    [Fact]
    public void A_locale_no_font_can_draw_is_not_offered_nor_shown()
    {
        var prefs = new Preferences();
        prefs.SetInt(LocalizationService.LocalePreferenceKey, 1);
        var service = Service(prefs, new AsciiOnly());
        Assert.Equal(["en"], service.AvailableLocales.Select(l => l.Code));
        Assert.Equal(["en", "ja"], service.Locales.Select(l => l.Code));
        Assert.Equal("en", service.CurrentLocale.Code);
        // A refused selection returns false and leaves the preference alone, as the check on the
        // stored 1 below shows.
        Assert.False(service.SelectLocale(service.Locales[1]));
        Assert.Equal(1, prefs.GetInt(LocalizationService.LocalePreferenceKey)); // kept for a machine with the font
        Assert.Equal(["en", "ja"], Service(prefs).AvailableLocales.Select(l => l.Code)); // headless: all offered
    }

    /// <summary>
    /// The cases are a missing file, an object in place of the array, an empty array, two locales
    /// sharing id 0, and a code with path characters in it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("""[ { "id": 0, "code": "en", "name": "English" }, { "id": 0, "code": "ja", "name": "x" } ]""")]
    [InlineData("""[ { "id": 0, "code": "../en", "name": "English" } ]""")]
    public void A_missing_or_broken_list_of_locales_leaves_english(string? content)
    {
        var file = Path.Combine(_root.FullName, "Localization", "Locales.json");
        if (content == null) File.Delete(file); else File.WriteAllText(file, content);
        var service = Service();
        // One bad entry discards the whole list: in the duplicate id case "ja" is gone as well.
        // The built-in English entry still finds UI.en.json, so texts keep working.
        Assert.Equal([(0, "en")], service.Locales.Select(l => (l.Id, l.Code)));
        Assert.Equal("Start", service.GetString("UI", "Menu_Start"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Localization/Locales.json", StringComparison.Ordinal));
    }
}
