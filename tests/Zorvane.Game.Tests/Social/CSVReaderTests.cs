using Zorvane.Engine;

namespace Zorvane.Game.Tests.Social;

/// <summary>The ID table's line grammar, and the rows a table gives.</summary>
public sealed class CSVReaderTests
{
    // A line, and its values each in brackets (a line feed shown as ⏎).
    [Theory]
    [InlineData("leaderboardCalc,zv.lb.calc", "[leaderboardCalc][zv.lb.calc]")]
    [InlineData("a,,b", "[a][][b]")]                                 // an empty value between two commas
    [InlineData("a,b,", "[a][b]")]                                   // a trailing comma adds no empty value
    [InlineData("a,b,   ", "[a][b]")]
    [InlineData("   ", "")]                                          // only blanks: no values
    [InlineData(",", "[]")]                                          // one empty value, then a trailing comma
    [InlineData(",a", "[][a]")]
    [InlineData("\"x,y\",z", "[x,y][z]")]                            // a comma inside double quotes
    [InlineData("'x,y',z", "[x,y][z]")]                              // and inside apostrophes
    [InlineData("  New York  , b", "[New York][b]")]                 // inner blanks stay, outer ones go
    [InlineData("a\tb c,d", "[a\tb c][d]")]
    [InlineData("key,\"say \\\"hi\\\"\"", "[key][say \"hi\"]")]      // \" inside double quotes gives the quote alone
    [InlineData("key,'it\\'s'", "[key][it\\'s]")]                    // apostrophe-quoted: the backslash stays
    [InlineData("key,'a\\\"b'", "[key][a\"b]")]                      // \" is undone in any value
    [InlineData("key,\"one\\ntwo\"", "[key][one⏎two]")]              // \n becomes a line feed
    [InlineData("key,\"a\\tb\"", "[key][a\\tb]")]                    // no other escape is undone
    [InlineData("key,\"a\\\\\"", "[key][a\\\\]")]                    // a backslash pair ends nothing early
    [InlineData("a,b,c,d", "[a][b][c][d]")]
    [InlineData("a\\b,c", "[b][c]")]                                 // a backslash outside quotes: no value there
    [InlineData("\"open,b", "[open][b]")]                            // an unclosed quote is passed over
    [InlineData("x\"y\",z", "[y][z]")]
    public void A_line_gives_its_values(string line, string expected)
    {
        var values = CSVReader.ParseLine(line);
        Assert.Equal(expected, string.Concat(values.Select(v => "[" + v + "]")).Replace("\n", "⏎", StringComparison.Ordinal));
    }

    private static List<string[]> Rows(CSVReader reader)
    {
        var rows = new List<string[]>();
        for (var row = reader.ReadLine(); row != null; row = reader.ReadLine()) rows.Add(row);
        Assert.Null(reader.ReadLine()); // and stays at the end
        return rows;
    }

    [Fact]
    public void Comments_blank_lines_and_carriage_returns_change_no_row()
    {
        var plain = Rows(CSVReader.FromText("k1,v1\nk2,v2,extra,more\n"));
        var noisy = Rows(CSVReader.FromText("\r\n  // the table\r\nk1,v1\r\n\r\n//k9,v9\r\nk2,v2,extra,more\r\n\r\n  "));
        Assert.Equal(plain, noisy);
        Assert.Equal(new[] { "k1", "v1" }, plain[0]);
        Assert.Equal(new[] { "k2", "v2", "extra", "more" }, plain[1]);
    }

    [Fact]
    public void A_missing_or_wrong_kind_of_resource_logs_its_path_and_gives_no_rows()
    {
        var runtime = new Runtime();
        runtime.MakeCurrent();
        runtime.Resources.Register("NotText", new object());
        using var log = new LogCapture();
        Assert.Null(new CSVReader("NoSuchTable").ReadLine());
        Assert.Null(new CSVReader("NotText").ReadLine());
        Assert.True(log.Has(LogLevel.Error, "[CSVReader] Invalid path:NoSuchTable"));
        Assert.True(log.Has(LogLevel.Error, "[CSVReader] Invalid path:NotText"));
    }
}
