namespace Zorvane.Engine.Tests.UI;

public sealed class LineBreakerTests
{
    // text, columns per line (a Latin letter 1, a Japanese character 2) -> the lines, "|" between them.
    [Theory]
    [InlineData("Bullets fall from above: dodge them!", 16, "Bullets fall|from above:|dodge them!")] // Latin at spaces
    [InlineData("  two   spaces  ", 6, "two|spaces")]                                                 // spaces never start or end a line
    [InlineData("パッドのStartボタンでも", 15, "パッドのStart|ボタンでも")]                              // not "Startボ|タン": the katakana word stays whole
    [InlineData("パッドのStartボタンでも", 11, "パッドの|Startボタン|でも")]                            // nor is the Latin word cut
    [InlineData("あいうえおっ", 10, "あいうえ|おっ")]                                                   // no line starts with a small kana,
    [InlineData("あいうえおー", 10, "あいうえ|おー")]                                                   // the long-vowel mark,
    [InlineData("あいうえお」", 10, "あいうえ|お」")]                                                   // a closing bracket
    [InlineData("あいうえお。", 10, "あいうえ|お。")]                                                   // or punctuation
    [InlineData("あいう「えお」", 8, "あいう|「えお」")]                                               // and none ends with an opening bracket
    [InlineData("あのボタンです", 8, "あの|ボタンで|す")]                                              // hiragana and kanji break anywhere else
    [InlineData("矢印キーかWASD、または", 14, "矢印キーか|WASD、または")]                             // the comma stays with its word
    [InlineData("Supercalifragilistic", 8, "Supercal|ifragili|stic")]                                // a word longer than a line is cut
    [InlineData("コンピューター", 6, "コン|ピュー|ター")]                                               // ... never before a mark that may not start a line
    [InlineData("\U0002000B\U0002000B\U0002000B", 4, "\U0002000B\U0002000B|\U0002000B")]            // nor inside a surrogate pair
    [InlineData("One\nTwo three", 20, "One|Two three")]                                              // a line feed ends a line
    [InlineData("   ", 10, "")]                                                                      // a blank text has no lines
    public void Lines_break_by_the_rules_of_latin_and_japanese(string text, int columns, string expected)
    {
        var lines = new List<string>();
        LineBreaker.Wrap(text, columns, lines);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Every_line_fits_its_columns_and_no_character_is_lost()
    {
        const string text = "P、Escape、パッドのStartボタンでも一時停止できます。一時停止中はPかEscapeで再開、Rで曲の最初からやり直します。";
        var lines = new List<string>();
        foreach (var columns in new[] { 8, 13, 20, 31, 40 })
        {
            LineBreaker.Wrap(text, columns, lines);
            Assert.Equal(text, string.Concat(lines));
            Assert.All(lines, l => Assert.True(l.Sum(LineBreaker.Columns) <= columns, l + " is wider than " + columns));
        }
    }
}
