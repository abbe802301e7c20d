using System.Reflection;
using System.Text.Json;
using IevanPolkkaLogic = Game.IevanPolkka.GameLogic;

namespace Zorvane.Game.Tests.Songs.IevanPolkka;

/// <summary>The tutorial's texts in the contents table of every shipped language: every key the song shows, nothing else.</summary>
public class IevanPolkkaContentsTests
{
    /// <summary>
    /// IsLiteral picks out constants, whose values reflection can read without an instance. Sorting
    /// here and in the test lets the two lists be compared in order.
    /// </summary>
    private static string[] SongKeys() => typeof(IevanPolkkaLogic).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name.StartsWith("_text", StringComparison.Ordinal)).Select(f => (string)f.GetRawConstantValue()!).Order().ToArray();

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Every_key_of_the_song_has_a_text(string locale)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Localization", "Contents." + locale + ".json");
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        var keys = SongKeys();
        Assert.Equal(22, keys.Length); // 15 lessons and tips, 7 countdown texts
        Assert.Equal(keys, table.Keys.Where(k => k.StartsWith("IevanPolkka_", StringComparison.Ordinal))
            .Except(global::Game.IevanPolkka.Sections._table.Select(s => s.NameKey)).Order()); // the practice sections' names are tested with the sections
        Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(table[k]), k + " is empty"));
        if (locale == "ja")
            Assert.All(keys, k => Assert.Contains(table[k], c => c is >= '\u3040' and <= '\u30ff' or >= '\u4e00' and <= '\u9fff'));
    }
}
