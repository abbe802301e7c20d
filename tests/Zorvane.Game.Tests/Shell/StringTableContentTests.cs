using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

/// <summary>The shipped tables: every key the game names, in every locale, and Japanese written in Japanese.</summary>
public sealed class StringTableContentTests
{
    public static readonly string[] UiKeys = ["Menu_Start", "Menu_SignIn", "BeatList_Header", "BeatReady_Header", "Option_Header", "About_Header"];
    public static readonly string[] ContentsKeys = ["Tutorial", "With", "TutorialReady", "TutorialStart", "Dodge", "MoveArea", "PauseArea",
        "BackButtom", "BeatCore", "Score", "LastTip", "Tip1", "Tip2", "Tip3", "SpinReady"];

    private static StringTable Table(string name, string code) =>
        StringTable.Read(new ResourceStore(ResourceStore.DefaultContentRoot), name, code) ?? throw new InvalidOperationException("no table " + name + "." + code);

    [Theory]
    [InlineData(StringTableName._ui)]
    [InlineData(StringTableName._contents)]
    public void Both_locales_hold_the_same_keys_and_every_named_one(string table)
    {
        var en = Table(table, "en");
        var ja = Table(table, "ja");
        Assert.Equal(en.Entries.Keys.Order(StringComparer.Ordinal), ja.Entries.Keys.Order(StringComparer.Ordinal));
        var named = table == StringTableName._ui ? UiKeys : ContentsKeys.Select(k => "IevanPolkka_Text_" + k).ToArray();
        Assert.All(named, k => Assert.True(en.TryGet(k, out var t) && t.Length > 0, k));
        Assert.All(en.Entries.Keys, k => Assert.NotEqual(en.Entries[k], k));
        // Japanese texts use kana or kanji (names of people and of the studio aside).
        Assert.All(ja.Entries.Where(e => !e.Value.All(c => c < 128)).Concat(ja.Entries.Where(e => e.Key.StartsWith("IevanPolkka_Text_", StringComparison.Ordinal) || UiKeys.Contains(e.Key))),
            e => Assert.True(e.Value.Any(c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF'), e.Key));
    }

    [Fact]
    public void English_and_Japanese_are_shipped_with_stable_ids()
    {
        var service = new LocalizationService(new ResourceStore(ResourceStore.DefaultContentRoot), new Preferences().Settings);
        Assert.Equal([(0, "en", "English"), (1, "ja", "日本語")], service.Locales.Select(l => (l.Id, l.Code, l.DisplayName)));
    }
}
