/*
 * Guards the shipped string tables against drifting from the keys and default bindings named in
 * code. The tests read real content from the default content root, so they fail on a bad edit to a
 * table as well as on a bad edit to code. The tutorial texts are tied to InputBindings, and the
 * last test goes through LocalizationService to pin the list of locales.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

/// <summary>The shipped tables: every key the game names, in every locale, and Japanese written in Japanese.</summary>
public sealed class StringTableContentTests
{
    public static readonly string[] UiKeys = ["Menu_Start", "Menu_SignIn", "BeatList_Header", "BeatReady_Header", "Option_Header", "About_Header"];
    public static readonly string[] ContentsKeys = ["Tutorial", "With", "TutorialReady", "TutorialStart", "Dodge", "MoveArea", "PauseArea",
        "BackButtom", "BeatCore", "Score", "LastTip", "Tip1", "Tip2", "Tip3", "SpinReady"];

    /// <summary>
    /// A null from StringTable.Read becomes an exception naming the table and locale, so a missing
    /// table is reported as such and not as a null reference in a later assertion.
    /// </summary>
    private static StringTable Table(string name, string code) =>
        StringTable.Read(new ResourceStore(ResourceStore.DefaultContentRoot), name, code) ?? throw new InvalidOperationException("no table " + name + "." + code);

    [Theory]
    [InlineData(StringTableName._ui)]
    [InlineData(StringTableName._contents)]
    public void Both_locales_hold_the_same_keys_and_every_named_one(string table)
    {
        var en = Table(table, "en");
        var ja = Table(table, "ja");
        // Both sides are sorted, so the order of entries may differ between locales; a key present
        // in only one of them fails.
        Assert.Equal(en.Entries.Keys.Order(StringComparer.Ordinal), ja.Entries.Keys.Order(StringComparer.Ordinal));
        // Contents keys are listed short and get their prefix here: Tip1 is looked up as
        // IevanPolkka_Text_Tip1.
        var named = table == StringTableName._ui ? UiKeys : ContentsKeys.Select(k => "IevanPolkka_Text_" + k).ToArray();
        Assert.All(named, k => Assert.True(en.TryGet(k, out var t) && t.Length > 0, k));
        Assert.All(en.Entries.Keys, k => Assert.NotEqual(en.Entries[k], k));
        // Japanese texts use kana or kanji (names of people and of the studio aside).
        Assert.All(ja.Entries.Where(e => !e.Value.All(c => c < 128)).Concat(ja.Entries.Where(e => e.Key.StartsWith("IevanPolkka_Text_", StringComparison.Ordinal) || UiKeys.Contains(e.Key))),
            e => Assert.True(e.Value.Any(c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF'), e.Key));
    }

    /// <summary>The tutorial names the default keys: each key it names is one of its action's defaults, in both languages.</summary>
    [Theory]
    [InlineData("BackButtom", InputBindings.Menu, InputKey.P, "P")]
    [InlineData("BackButtom", InputBindings.Escape, InputKey.Escape, "Escape")]
    [InlineData("BackButtom", InputBindings.Menu, PadButton.Start, "Start")]
    [InlineData("BackButtom", InputBindings.Start, InputKey.R, "R")]
    [InlineData("Dodge", InputBindings.Slow, InputKey.LeftShift, "Shift")]
    [InlineData("Dodge", InputBindings.Slow, PadButton.A, "A")]
    [InlineData("Tip1", InputBindings.Slow, InputKey.LeftShift, "Shift")]
    [InlineData("Tip3", InputBindings.Screenshot, InputKey.F12, "F12")]
    [InlineData("Tip3", InputBindings.Screenshot, PadButton.Back, "Back")]
    [InlineData("Tip3", InputBindings.Start, InputKey.R, "R")]
    public void The_tutorial_names_the_default_keys(string text, string action, object key, string word)
    {
        // The rows mix two enum types in one object parameter, so the boxed type decides the kind
        // of binding: InputKey.P makes a key binding, PadButton.Start a pad binding.
        var binding = key is InputKey k ? InputBinding.Key(k) : InputBinding.Pad((PadButton)key);
        // Checking the defaults first makes a row fail when a binding changes, even if the text
        // still holds the old word.
        Assert.Contains(binding, InputBindings.FindAction(action)!.Defaults);
        foreach (var code in new[] { "en", "ja" })
            Assert.Contains(word, Table(StringTableName._contents, code).Entries["IevanPolkka_Text_" + text], StringComparison.Ordinal);
    }

    [Fact]
    public void English_and_Japanese_are_shipped_with_stable_ids()
    {
        var service = new LocalizationService(new ResourceStore(ResourceStore.DefaultContentRoot), new Preferences().Settings);
        // The comparison covers order and ids too; giving Japanese any id but 1 fails here.
        Assert.Equal([(0, "en", "English"), (1, "ja", "日本語")], service.Locales.Select(l => (l.Id, l.Code, l.DisplayName)));
    }
}
