/*
 * Feeds short score texts to the parser and checks the notes, times, warnings and errors that come
 * out. Most valid texts go through Parse, which puts Head in front of them; a few tests pass a
 * complete text instead. Bad texts go through TryParse under a LogCapture, since the outcome there
 * is a null score plus an error line in the log. Expected times follow from Head: at 120 BPM a
 * quarter lasts 0.5 s and a 2/4 bar 1 s.
 */
namespace Zorvane.Engine.Tests.Audio;

public sealed class ScoreParserTests
{
    private const string Head = "tempo 120\ntime 2/4\ntail 0\nvoice m lead\nvoice d drums\n";

    private static Score Parse(string body) => ScoreParser.Parse(Head + body, "test.score");

    private static int Midi(Score s, int i) => s.Notes[i].Key;

    [Fact]
    public void Pitch_names_with_sharps_and_flats_become_midi_keys()
    {
        // The accidental moves the key by one without changing the octave number: b#4 is 71 + 1 =
        // 72, the same key as c5, and cb4 is 60 - 1 = 59, the same as b3. Letter case makes no
        // difference.
        var s = Parse("m: A4 c#5 Bb3 C4 b#4 cb4 E#4 b3");
        Assert.Equal(new[] { 69, 73, 58, 60, 72, 59, 65, 59 }, s.Notes.Select(n => n.Key));
    }

    [Fact]
    public void Durations_are_sticky_and_dots_triplets_and_multipliers_count()
    {
        // At 120 BPM a quarter is 0.5 s.
        var s = Parse("m: c4/8 d4 e4/4. f4/16 g4/12 a4 b4 r/2*2 c5");
        // A number after the slash divides a whole note of 2 s: /12 lasts 2/12 = 1/6 s, a triplet
        // eighth. The dotted quarter takes 0.5 * 1.5 = 0.75 s, so f4 starts at 0.5 + 0.75 = 1.25.
        var starts = s.Notes.Select(n => n.Start).ToArray();
        Assert.Equal(new[] { 0, 0.25, 0.5, 1.25, 1.375, 1.375 + 1 / 6.0, 1.375 + 2 / 6.0, 1.375 + 3 / 6.0 + 4 * 0.5 }, starts, new Tolerance(1e-9));
        Assert.Equal(s.Notes[^1].Start + 1.0, s.BodySeconds, 9); // the multiplier is not sticky: the last note is a half
    }

    [Fact]
    public void Default_duration_is_a_quarter_at_the_start_of_each_line()
    {
        var s = Parse("m: c4/16 d4\nm: e4");
        Assert.Equal(0.25, s.Notes[2].Start, 9); // two sixteenths = 0.25 s
        Assert.Equal(0.75, s.BodySeconds, 9);    // then a quarter
    }

    [Fact]
    public void Ties_join_notes_and_the_gate_applies_to_the_whole()
    {
        // With gate=1 a note sounds for its full written length, so the tied pair is one note held
        // 0.5 + 0.25 = 0.75 s, and d4 starts exactly where it ends.
        var s = Parse("m: gate=1 c4/4~ c4/8 d4/8");
        Assert.Equal(2, s.Notes.Length);
        Assert.Equal(0.75, s.Notes[0].Held, 9);
        Assert.Equal(0.75, s.Notes[1].Start, 9);
    }

    [Fact]
    public void Chords_rests_dynamics_and_accents()
    {
        // A dynamic stays in force until the next one, and vel= replaces it with a number. The
        // accent touches only its own note: ff with ! gives 1.25, which shows velocity may exceed
        // 1, and the next note is a plain 0.5.
        var s = Parse("m: mf [c4 e4 g4]/4 r p c4 ff c4! vel=0.5 c4");
        Assert.Equal(3, s.Notes.Count(n => n.Start == 0));
        Assert.Equal(0.7f, s.Notes[0].Velocity);
        Assert.Equal(1.0, s.Notes[3].Start, 9); // after the chord and the rest
        Assert.Equal(0.42f, s.Notes[3].Velocity);
        Assert.Equal(1.25f, s.Notes[4].Velocity);
        Assert.Equal(0.5f, s.Notes[5].Velocity);
    }

    [Fact]
    public void Drum_voices_take_drum_names()
    {
        // The chord's two drums come first in the list, then nine single hits, so index 5 is boom.
        var s = Parse("d: [k h]/8 s o x boom kick snare hat openhat crash");
        Assert.Equal(11, s.Notes.Length);
        Assert.Equal((int)DrumSound.Kick, s.Notes[0].Key);
        Assert.Equal((int)DrumSound.Boom, s.Notes[5].Key);
    }

    [Fact]
    public void Voices_of_a_block_run_side_by_side_and_blank_lines_or_statements_start_a_new_block()
    {
        // Within a block a second line of the same voice carries on after its first, so e4 starts
        // at 1.0. The blank line puts f4 at 1.5, the end of the block before. The marker ends that
        // block at 2.0; without it the last k would start beside f4 at 1.5.
        var s = Parse("m: c4 d4\nd: k/2\n# a comment keeps the block\nm: e4\n\nm: f4\nmarker X\nd: k");
        var c = s.Notes.Where(n => n.Voice == 0).Select(n => n.Start).ToArray();
        Assert.Equal(new[] { 0, 0.5, 1.0, 1.5 }, c, new Tolerance(1e-9));
        var d = s.Notes.Where(n => n.Voice == 1).Select(n => n.Start).ToArray();
        Assert.Equal(new[] { 0, 2.0 }, d, new Tolerance(1e-9));
        Assert.Equal(2.0, s.FindMarker("X")!.Value.Seconds, 9);
    }

    [Fact]
    public void Patterns_repeats_and_macros_repeat_music()
    {
        var s = Parse("macro two = c4/8 d4\npattern P\nm: $two*2\nend\nplay P 2\nrepeat 3\nm: e4/4\nend\nplay P x1");
        // P holds the macro twice, 4 eighths or 1 s. Two plays give 8 notes, the repeat 3 and the
        // last play 4, 15 in 4.5 s. The play count may be written as 2 or x1.
        Assert.Equal(4 + 4 + 3 + 4, s.Notes.Length);
        Assert.Equal(2 * 1.0 + 3 * 0.5 + 1.0, s.BodySeconds, 9);
    }

    [Fact]
    public void Tempo_changes_apply_from_their_position_and_markers_report_frames()
    {
        // Two quarters at 120 BPM end at 1 s, which is frame 60 at 60 frames per second. The next
        // two last 1 s apiece at the new tempo, so End lies at 3 s but still at beat 4.
        var s = Parse("m: c4 c4\ntempo 60\nmarker Slow\nm: c4 c4\nmarker End");
        Assert.Equal(1.0, s.FindMarker("Slow")!.Value.Seconds, 9);
        Assert.Equal(60.0, s.FindMarker("Slow")!.Value.Frame, 9);
        Assert.Equal(3.0, s.FindMarker("End")!.Value.Seconds, 9);
        Assert.Equal(4.0, s.FindMarker("End")!.Value.Beat, 9);
    }

    [Fact]
    public void Rolled_chords_start_one_after_another_and_end_together()
    {
        var s = Parse("m: roll=0.01 gate=1 [c4 e4 g4]/4");
        Assert.Equal(new[] { 0, 0.01, 0.02 }, s.Notes.Select(n => n.Start), new Tolerance(1e-9));
        // Later notes of the roll are held for less, 0.5, 0.49 and 0.48 s, so the chord's end
        // stays on the beat.
        Assert.All(s.Notes, n => Assert.Equal(0.5, n.Start + n.Held, 9));
    }

    [Fact]
    public void Transpose_shifts_a_voice()
    {
        var s = ScoreParser.Parse("voice low pluck transpose=-12\nlow: a4", "t");
        Assert.Equal(57, s.Notes[0].Key);
    }

    [Fact]
    public void A_sharp_sign_is_not_a_comment_but_a_hash_after_a_space_is()
    {
        var s = Parse("m: c#4 # d4 e4");
        Assert.Single(s.Notes);
        Assert.Equal(61, s.Notes[0].Key);
    }

    [Fact]
    public void Bar_checks_and_short_voices_give_warnings_with_the_line()
    {
        // A bar has 2 beats. The first bar line comes after 1 beat and the second after 1.5, so a
        // failed check does not restart the count. Voice m ends at beat 2 and d at beat 1, which
        // gives the short-voice warning.
        var s = Parse("m: c4 | d4/8 | e4\nd: k/4");
        Assert.Contains(s.Warnings, w => w.Contains("test.score:6: bar check failed in voice 'm': 1.5 beats past the bar line", StringComparison.Ordinal));
        Assert.Contains(s.Warnings, w => w.Contains("voice 'd' ends", StringComparison.Ordinal));
        Assert.Contains(s.Warnings, w => w.Contains("test.score:6: bar check failed in voice 'm': 1 beat past", StringComparison.Ordinal));
    }

    /// <summary>
    /// Where the expected text has a line number, it counts Head's five lines. An unclosed pattern
    /// is reported at its opening line. Two event limits are told apart: one for a line with its
    /// macros written out, one for music played by repeats and patterns. In the repeat case with
    /// ten bar lines, the line writes out only 1000 events but plays 10000 times that. Bar lines
    /// count as events though they make no sound.
    /// </summary>
    [Theory]
    [InlineData("m: h4", "test.score:6: unknown note 'h4'")]
    [InlineData("m: c", "test.score:6: note 'c' needs an octave")]
    [InlineData("m: c4/7", "duration 1/7")]
    [InlineData("m: c4/0", "bad duration")]
    [InlineData("m: c4/4~ d4", "a tie (~) must be followed by the same note")]
    [InlineData("m: c4/4~ r", "not a rest")]
    [InlineData("x: c4", "test.score:6: unknown voice 'x'")]
    [InlineData("d: c4", "unknown drum 'c4'")]
    [InlineData("m: [c4 e4", "'[' without ']'")]
    [InlineData("m: [c4 r]", "a rest cannot be part of a chord")]
    [InlineData("m: $nope", "unknown macro 'nope'")]
    [InlineData("m: vol=2", "unknown setting 'vol'")]
    [InlineData("tempo fast", "test.score:6: bad tempo 'fast'")]
    [InlineData("tempo 0", "bad tempo '0'")]
    [InlineData("time 3", "bad time signature")]
    [InlineData("play Nowhere", "unknown pattern 'Nowhere'")]
    [InlineData("pattern P\nm: c4", "test.score:6: pattern 'P' has no 'end'")]
    [InlineData("end", "'end' without 'pattern' or 'repeat'")]
    [InlineData("repeat 0\nend", "bad count '0'")]
    [InlineData("voice m soft", "voice 'm' is declared twice")]
    [InlineData("voice v kazoo", "unknown instrument 'kazoo'")]
    [InlineData("voice v lead pan=3", "bad pan '3'")]
    [InlineData("pattern P\nvoice v lead\nend", "test.score:7: 'voice' is only allowed outside")]
    [InlineData("jump 3", "unknown statement 'jump'")]
    [InlineData("macro a = $a\nm: $a", "nests too deeply")]
    [InlineData("repeat 10000\nrepeat 10000\nmarker x\nend\nend", "test.score:8: the score repeats too much")]
    [InlineData("repeat 8297\nrepeat 4997\nrepeat 5370\nend\nend\nend", "test.score:8: the score repeats too much")] // empty, yet minutes of work
    [InlineData("tempo 10\nm: c4/1*1000", "test.score:7: the score is longer than an hour")]
    // Five lines that once wrote out a thousand million events (gigabytes) before the note limit could apply.
    [InlineData("macro a = c4/64 c4 c4 c4 c4 c4 c4 c4 c4 c4\nmacro b = $a*10000\nmacro c = $b*10000\nm: $c*10000",
        "test.score:9: the score has too many events (more than 1000000 with its macros written out) (in macro 'c' of line 8)")]
    [InlineData("macro a = |\nmacro b = $a*10000 $a*10000\nmacro c = $b*10000\nmacro d = $c*10000\nm: $d*10000", "test.score:10: the score has too many events")]
    [InlineData("macro a = | | | | | | | | | |\nrepeat 10000\nm: $a*100\nend", "test.score:8: the score plays too many events (more than 1000000 with its repeats played out)")]
    [InlineData("pattern P\nm: | | | | | | | | | |\nend\npattern Q\nplay P 10000\nend\nplay Q 10000", "test.score:7: the score plays too many events")]
    public void Bad_lines_give_an_error_with_the_file_and_line_and_no_score(string body, string expected)
    {
        using var log = new LogCapture();
        Assert.Null(ScoreParser.TryParse(Head + body, "test.score"));
        Assert.True(log.Has(LogLevel.Error, "[ScoreParser] "), "no error line");
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Nesting_and_size_are_bounded_before_they_can_exhaust_the_stack_or_memory()
    {
        using var log = new LogCapture();
        // The repeats run once apiece, so the music stays tiny and only the depth of 70 can trip
        // the limit of 64.
        var deep = string.Concat(Enumerable.Repeat("repeat 1\n", 70)) + "m: c4\n" + string.Concat(Enumerable.Repeat("end\n", 70));
        Assert.Null(ScoreParser.TryParse(Head + deep, "test.score"));
        Assert.True(log.Has(LogLevel.Error, "patterns and repeats nest more than 64 deep"));
        // Here no block contains another in the text; the depth arises only while playing, as P100
        // plays P99 and so on down to P0.
        var chain = "pattern P0\nm: c4\nend\n" + string.Concat(Enumerable.Range(1, 100).Select(i => "pattern P" + i + "\nplay P" + (i - 1) + "\nend\n")) + "play P100";
        Assert.Null(ScoreParser.TryParse(Head + chain, "test.score"));
        // 5 << 20 is 5,242,880 characters, above the 4 MiB limit of 4,194,304 bytes.
        Assert.Null(ScoreParser.TryParse(Head + "m: " + new string('r', 5 << 20), "test.score"));
        Assert.True(log.Has(LogLevel.Error, "[ScoreParser] test.score:1: the score is larger than 4 MiB"));
    }

    [Fact]
    public void Warnings_stop_after_a_hundred()
    {
        // The lines form one block, so the position grows by half a beat per line and meets a bar
        // line only at every fourth. That makes 150 failed checks in 200 lines; 100 are kept and
        // the notice makes 101.
        var s = Parse(string.Concat(Enumerable.Repeat("m: c4/8 |\n", 200)));
        Assert.Equal(101, s.Warnings.Count);
        Assert.Contains("only the first 100 are shown", s.Warnings[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_and_windows_line_ends_are_read()
    {
        // The mark stands directly before the first keyword, so the parser has to drop it for
        // "tempo" to be recognised.
        var s = ScoreParser.Parse("\uFEFFtempo 60\r\nvoice v lead\r\nv: c4 d4\r\n", "t");
        Assert.Equal(2, s.Notes.Length);
    }

    [Fact]
    public void A_bad_score_file_makes_no_clip()
    {
        using var log = new LogCapture();
        Assert.Null(ScoreClip.FromText("voice m lead\nm: c4 q9", "Bad", "Bad.score"));
        Assert.True(log.Has(LogLevel.Error, "[ScoreParser] Bad.score:2: "));
    }

    /// <summary>
    /// Compares number lists element by element within eps, since sums of note lengths are not
    /// exact in binary.
    /// </summary>
    private sealed class Tolerance(double eps) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= eps;
        /// <summary>
        /// Nearly equal values must share a hash code, and no rounding could promise that, so one
        /// constant serves for everything.
        /// </summary>
        public int GetHashCode(double d) => 0;
    }
}
