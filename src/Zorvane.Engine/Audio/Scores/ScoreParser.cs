/*
 * Turns the text of a score into a Score whose notes, markers, beats and tempo changes carry times
 * in seconds. Parse has a SyntaxPass read the text line by line, checking names and values and
 * writing macros out into events, and then hands that object to a RunPass, which needs its voice
 * list and statement tree complete. RunPass walks the tree with one shared cursor, a position per
 * voice, and playing state per voice that lasts the whole run. Finish comes last, because ticks
 * can be turned into seconds only when every tempo change is known. Bad input at any stage throws
 * ScoreFormatException with a line number, which TryParse turns into a log entry and null.
 */
using System.Globalization;
using System.Text;

namespace Zorvane.Engine.Audio.Scores;

/// <summary>A score line that cannot be understood; <see cref="Line"/> is 1-based.</summary>
internal sealed class ScoreFormatException(int line, string message) : FormatException(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads our plain-text score format (docs/MUSIC.md) in two passes: the text becomes a tree of statements
/// (blocks of voice lines, markers, tempo changes, pattern plays, repeats), then the tree is run once to lay the
/// notes out on the song's timeline. Positions are counted in integer ticks (960 per quarter note) so repeats and
/// bar checks are exact; seconds come from the tempo map only at the end.
/// </summary>
internal static class ScoreParser
{
    /// <summary>
    /// A note value n lasts 3840 / n ticks, so n must divide 3840 to stay exact: an eighth is 480
    /// ticks, an eighth triplet (12) is 320, a 256th is 15. Changing this number changes which
    /// durations and grids a score may use.
    /// </summary>
    public const int TicksPerWhole = 3840;
    public const int TicksPerQuarter = TicksPerWhole / 4;
    /// <summary>
    /// Depth 0 is the voice line itself, so up to 16 macros can be open inside one another. Macro
    /// names are looked up when used, not when defined, so a macro can name itself, and this limit
    /// is what ends that recursion.
    /// </summary>
    private const int MaxMacroDepth = 16;
    private const int MaxNotes = 1_000_000;
    /// <summary>
    /// This is 1,382,400,000 ticks, tested as each block ends. At 120 BPM it allows 200 minutes, so
    /// Finish still has to compare the real length with MaxSeconds.
    /// </summary>
    private const long MaxTicks = TicksPerQuarter * 400L * 60 * 60; // an hour at 400 BPM
    private const double MaxSeconds = 3600;
    private const long MaxSteps = 1_000_000; // statements run, against runaway nested repeats
    // Events written out (macros expanded) and events played (repeats and patterns run): counted as they are made,
    // so a few lines of nested macros or repeats stop at the limit instead of filling memory or running for minutes.
    private const int MaxEvents = 1_000_000;
    private const int MaxNesting = 64; // patterns and repeats inside one another, as played
    /// <summary>
    /// 4,194,304 chars, compared with the string length before the text is split into lines.
    /// </summary>
    internal const int MaxTextLength = 4 << 20;
    private const int MaxWarnings = 100;

    /// <summary>Parses a score, logging an error line ("[ScoreParser] file:line: ...") and returning null when it is bad.</summary>
    public static Score? TryParse(string text, string source)
    {
        try
        {
            // Only ScoreFormatException is turned into null; any other exception passes through to
            // the caller.
            return Parse(text, source);
        }
        catch (ScoreFormatException e)
        {
            Log.Error("[ScoreParser] " + source + ":" + e.Line.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Parses a score; throws <see cref="ScoreFormatException"/> on the first bad line. Warnings are logged.</summary>
    public static Score Parse(string text, string source)
    {
        if (text.Length > MaxTextLength) throw new ScoreFormatException(1, "the score is larger than " + (MaxTextLength >> 20).ToString(CultureInfo.InvariantCulture) + " MiB");
        var syntax = new SyntaxPass(source);
        syntax.Read(text);
        // The RunPass constructor sizes its per-voice arrays from the voice list, so Read has to
        // be finished by now.
        var run = new RunPass(syntax);
        run.Run(syntax.TopLevel);
        var score = run.Finish();
        // Reached only when Finish has succeeded, so a score that throws logs none of the warnings
        // collected before the error.
        foreach (var w in score.Warnings) Log.Warning("[ScoreParser] " + w);
        return score;
    }

    // ---- syntax tree ----

    private enum EvKind : byte { Note, Rest, Bar, Velocity, Gate, Roll, Release }

    /// <summary>
    /// One shape serves all kinds: Ticks is used by notes and rests, Keys by notes, Value by the
    /// four settings, and a bar line needs just its Line. For events that come out of a macro, Line
    /// is the voice line that used the macro, not the line that defined it.
    /// </summary>
    private readonly record struct Ev(EvKind Kind, int Line, int Ticks, int[]? Keys, float Value, bool Tie, bool Accent);

    private abstract class Stmt
    {
        public int Line { get; init; }
    }

    /// <summary>
    /// Voice is an index into SyntaxPass.Voices, and the same index selects the voice's entries in
    /// RunPass._state and RunPass._pos.
    /// </summary>
    private sealed class VoiceLine
    {
        public required int Line { get; init; }
        public required int Voice { get; init; }
        public List<Ev> Events { get; } = new();
    }

    /// <summary>
    /// Voice lines that sound together from the same tick. When a voice has several lines in one
    /// block, the later ones continue where the earlier ones stopped.
    /// </summary>
    private sealed class BlockStmt : Stmt
    {
        public List<VoiceLine> Lines { get; } = new();
    }

    private sealed class MarkerStmt : Stmt { public required string Label { get; init; } }
    private sealed class TempoStmt : Stmt { public required double Bpm { get; init; } }
    private sealed class TimeStmt : Stmt { public required int BarTicks { get; init; } }
    private sealed class GridStmt : Stmt { public required int[] Divisions { get; init; } }
    /// <summary>
    /// Body is the very list stored for the pattern, shared by all plays of it, so running the tree
    /// must not change it.
    /// </summary>
    private sealed class PlayStmt : Stmt { public required List<Stmt> Body { get; init; } public required int Times { get; init; } }
    private sealed class RepeatStmt : Stmt { public List<Stmt> Body { get; } = new(); public required int Times { get; init; } }

    /// <summary>
    /// A scope that is still open while reading: the top level, a pattern or a repeat. Statements
    /// go into Body. Block is the block that the next voice line joins, or null when that line must
    /// start a new one. PatternName is null for the top level and for repeats.
    /// </summary>
    private sealed class Container
    {
        public required List<Stmt> Body { get; init; }
        public required int Line { get; init; }
        public string? PatternName { get; init; }
        public BlockStmt? Block { get; set; }
    }

    private sealed class SyntaxPass(string source)
    {
        public string Source { get; } = source;
        public List<Stmt> TopLevel { get; } = new();
        public List<ScoreVoice> Voices { get; } = new();
        public string Title { get; private set; } = "";
        /// <summary>
        /// The values set here and on the next two properties apply when the score has no statement
        /// for them.
        /// </summary>
        public double Tail { get; private set; } = 1.0;
        public float Master { get; private set; } = 0.6f;
        public float Reverb { get; private set; } = 1.6f;

        /// <summary>
        /// Voice, macro and pattern names are compared by exact case, whereas keywords, instruments
        /// and setting names are lower-cased before they are matched.
        /// </summary>
        private readonly Dictionary<string, int> _voiceIndex = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (string Text, int Line)> _macros = new(StringComparer.Ordinal);
        /// <summary>
        /// Macro bodies split into tokens at first use. A macro cannot be defined twice, so an
        /// entry here cannot go stale.
        /// </summary>
        private readonly Dictionary<string, List<string>> _macroTokens = new(StringComparer.Ordinal);
        /// <summary>
        /// Counts tokens over the whole text, with macros written out. RunPass keeps its own count
        /// of events as played.
        /// </summary>
        private int _events;
        /// <summary>
        /// A pattern is entered here when its 'end' is read, so 'play' cannot find a pattern that
        /// is still open. No pattern can therefore contain itself, and the tree that RunPass walks
        /// has no cycles.
        /// </summary>
        private readonly Dictionary<string, List<Stmt>> _patterns = new(StringComparer.Ordinal);
        private readonly Stack<Container> _stack = new();

        public void Read(string text)
        {
            // The bottom container stands for the top level. 'end' refuses to pop it, so Peek has
            // something to return on each line, and a stack count of 1 means no pattern or repeat
            // is open.
            _stack.Push(new Container { Body = TopLevel, Line = 0 });
            var lines = text.TrimStart('\uFEFF').Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var lineNo = i + 1;
                var raw = lines[i].TrimEnd('\r');
                // The test is on the raw text, before comments are removed; otherwise a line
                // holding just a comment would look blank and close the block.
                if (raw.Trim().Length == 0) { _stack.Peek().Block = null; continue; } // a blank line ends a block
                var line = StripComment(raw).Trim();
                if (line.Length == 0) continue; // a comment line keeps the block open
                ReadLine(line, lineNo);
            }
            // Reports the innermost open scope, at the line where it was opened.
            if (_stack.Count > 1)
            {
                var open = _stack.Peek();
                throw new ScoreFormatException(open.Line, (open.PatternName != null ? "pattern '" + open.PatternName + "'" : "repeat") + " has no 'end'");
            }
        }

        private void ReadLine(string line, int lineNo)
        {
            var top = _stack.Peek();
            var word = FirstWord(line, out var rest);
            // The colon is tested before the keywords, so a voice may share its name with a
            // statement: with a voice called tempo, 'tempo: c4' is a voice line. FirstWord has
            // trimmed the space before the rest, so 'lead : c4' works too.
            if (rest.StartsWith(':'))
            {
                if (!_voiceIndex.TryGetValue(word, out var v))
                    throw new ScoreFormatException(lineNo, "unknown voice '" + word + "' (declare it with 'voice " + word + " <instrument>')");
                // The first voice line puts the block into the tree at this point, and the lines
                // that follow join it until something sets Block to null.
                top.Block ??= AddStmt(top, new BlockStmt { Line = lineNo });
                var vl = new VoiceLine { Line = lineNo, Voice = v };
                // The length used by notes that give none. It starts at a quarter on each voice
                // line, so no line depends on the one above it.
                var sticky = TicksPerQuarter;
                ParseEvents(rest[1..], lineNo, Voices[v], vl.Events, ref sticky, 0);
                top.Block.Lines.Add(vl);
                return;
            }
            top.Block = null; // any other statement ends the block
            var keyword = word.ToLowerInvariant();
            if (keyword == "title")
            {
                RequireTopLevel(lineNo, word);
                // Title and macro are handled before Tokenize because their text is free: a stray
                // bracket in a title would otherwise be an error.
                Title = rest.Trim();
                return;
            }
            if (keyword == "macro")
            {
                RequireTopLevel(lineNo, word);
                ReadMacro(rest, lineNo);
                return;
            }
            var args = Tokenize(rest, lineNo);
            switch (keyword)
            {
                case "tempo":
                    Expect(args, 1, lineNo, "tempo <beats per minute>");
                    AddStmt(top, new TempoStmt { Line = lineNo, Bpm = Number(args[0], lineNo, 10, 1000, "tempo") });
                    break;
                case "time":
                    Expect(args, 1, lineNo, "time <beats>/<note value>, for example time 2/4");
                    AddStmt(top, new TimeStmt { Line = lineNo, BarTicks = BarTicks(args[0], lineNo) });
                    break;
                case "grid":
                    if (args.Count == 0) throw new ScoreFormatException(lineNo, "grid <note value> [...], for example grid 8 12 (eighths and eighth triplets)");
                    AddStmt(top, new GridStmt { Line = lineNo, Divisions = args.Select(a => GridDivision(a, lineNo)).ToArray() });
                    break;
                case "reverb":
                    RequireTopLevel(lineNo, word);
                    Expect(args, 1, lineNo, "reverb <seconds to die away by 60 dB>");
                    Reverb = (float)Number(args[0], lineNo, 0.1, 10, "reverb");
                    break;
                case "tail":
                    RequireTopLevel(lineNo, word);
                    Expect(args, 1, lineNo, "tail <seconds>");
                    Tail = Number(args[0], lineNo, 0, 30, "tail");
                    break;
                case "master":
                    RequireTopLevel(lineNo, word);
                    Expect(args, 1, lineNo, "master <gain>");
                    Master = (float)Number(args[0], lineNo, 0, 4, "master");
                    break;
                case "voice":
                    RequireTopLevel(lineNo, word);
                    ReadVoice(args, lineNo);
                    break;
                case "marker":
                    Expect(args, 1, lineNo, "marker <label>");
                    AddStmt(top, new MarkerStmt { Line = lineNo, Label = args[0] });
                    break;
                case "pattern":
                    RequireTopLevel(lineNo, word);
                    Expect(args, 1, lineNo, "pattern <name>");
                    if (!IsName(args[0])) throw new ScoreFormatException(lineNo, "bad pattern name '" + args[0] + "'");
                    if (_patterns.ContainsKey(args[0])) throw new ScoreFormatException(lineNo, "pattern '" + args[0] + "' is defined twice");
                    _stack.Push(new Container { Body = new List<Stmt>(), Line = lineNo, PatternName = args[0] });
                    break;
                case "repeat":
                    Expect(args, 1, lineNo, "repeat <times>");
                    // The repeat joins its parent before its body is read. The new container fills
                    // the same Body list, so nothing needs to be attached when 'end' arrives.
                    var rep = new RepeatStmt { Line = lineNo, Times = Count(args[0], lineNo) };
                    AddStmt(top, rep);
                    _stack.Push(new Container { Body = rep.Body, Line = lineNo });
                    break;
                case "end":
                    if (args.Count != 0) throw new ScoreFormatException(lineNo, "'end' takes nothing after it");
                    if (_stack.Count == 1) throw new ScoreFormatException(lineNo, "'end' without 'pattern' or 'repeat'");
                    var done = _stack.Pop();
                    // A repeat is already in the tree, so a pattern is the only kind that needs
                    // storing here. A pattern adds nothing to the timeline until it is played.
                    if (done.PatternName != null) _patterns[done.PatternName] = done.Body;
                    _stack.Peek().Block = null;
                    break;
                case "play":
                    if (args.Count is < 1 or > 2) throw new ScoreFormatException(lineNo, "expected: play <pattern> [times]");
                    // The body is found while reading, so an unknown name fails even inside a
                    // pattern that is never played.
                    if (!_patterns.TryGetValue(args[0], out var body))
                        throw new ScoreFormatException(lineNo, "unknown pattern '" + args[0] + "' (patterns must be defined before they are played)");
                    AddStmt(top, new PlayStmt { Line = lineNo, Body = body, Times = args.Count == 2 ? Count(args[1], lineNo) : 1 });
                    break;
                default:
                    throw new ScoreFormatException(lineNo, "unknown statement '" + word + "'");
            }
        }

        private static T AddStmt<T>(Container c, T stmt) where T : Stmt
        {
            c.Body.Add(stmt);
            return stmt;
        }

        private void RequireTopLevel(int lineNo, string word)
        {
            if (_stack.Count > 1) throw new ScoreFormatException(lineNo, "'" + word + "' is only allowed outside patterns and repeats");
        }

        private void ReadVoice(List<string> args, int lineNo)
        {
            if (args.Count < 2) throw new ScoreFormatException(lineNo, "expected: voice <name> <instrument> [key=value ...]");
            var name = args[0];
            if (!IsName(name)) throw new ScoreFormatException(lineNo, "bad voice name '" + name + "'");
            if (_voiceIndex.ContainsKey(name)) throw new ScoreFormatException(lineNo, "voice '" + name + "' is declared twice");
            ScoreInstrument instrument = args[1].ToLowerInvariant() switch
            {
                "lead" => ScoreInstrument.Lead,
                "soft" => ScoreInstrument.Soft,
                "bass" => ScoreInstrument.Bass,
                "pluck" => ScoreInstrument.Pluck,
                "drums" => ScoreInstrument.Drums,
                _ => throw new ScoreFormatException(lineNo, "unknown instrument '" + args[1] + "' (lead, soft, bass, pluck or drums)"),
            };
            var voice = ScoreVoice.Create(name, instrument);
            // Settings overwrite the values that Create gave the voice. When a key is given twice,
            // the last one wins.
            for (var i = 2; i < args.Count; i++)
            {
                var (key, value) = Setting(args[i], lineNo);
                switch (key)
                {
                    case "volume": voice.Volume = (float)Number(value, lineNo, 0, 4, key); break;
                    case "pan": voice.Pan = (float)Number(value, lineNo, -1, 1, key); break;
                    case "gate": voice.Gate = (float)Number(value, lineNo, 0.05, 1, key); break;
                    case "attack": voice.Attack = (float)Number(value, lineNo, 0, 10, key); break;
                    case "decay": voice.Decay = (float)Number(value, lineNo, 0, 10, key); break;
                    case "sustain": voice.Sustain = (float)Number(value, lineNo, 0, 1, key); break;
                    case "release": voice.Release = (float)Number(value, lineNo, 0, 10, key); break;
                    case "roll": voice.Roll = (float)Number(value, lineNo, 0, 1, key); break;
                    case "echo": voice.Echo = (float)Number(value, lineNo, 0, 1, key); break;
                    case "reverb": voice.Reverb = (float)Number(value, lineNo, 0, 1, key); break;
                    case "delay": voice.Delay = (float)Number(value, lineNo, 0.01, 2, key); break;
                    // In semitones. It is added while notes are read, in Key, so the events
                    // already hold the transposed keys; drum names are not shifted.
                    case "transpose": voice.Transpose = (int)Number(value, lineNo, -48, 48, key, integer: true); break;
                    default: throw new ScoreFormatException(lineNo, "unknown voice setting '" + key + "'");
                }
            }
            // The index is the count before the add, so these two statements must stay in this
            // order.
            _voiceIndex[name] = Voices.Count;
            Voices.Add(voice);
        }

        private void ReadMacro(string rest, int lineNo)
        {
            var name = FirstWord(rest.Trim(), out var body);
            if (!IsName(name)) throw new ScoreFormatException(lineNo, "expected: macro <name> = <events>");
            // The body is stored unread. For 'macro riff = c4/8 d4' the name is riff and the
            // stored text is ' c4/8 d4'. A mistake in it is reported when a voice line first uses
            // the macro, not here.
            body = body.Trim();
            if (body.StartsWith('=')) body = body[1..];
            if (_macros.ContainsKey(name)) throw new ScoreFormatException(lineNo, "macro '" + name + "' is defined twice");
            _macros[name] = (body, lineNo);
        }

        // ---- event lines ----

        private void ParseEvents(string text, int lineNo, ScoreVoice voice, List<Ev> output, ref int sticky, int depth) =>
            ParseEvents(Tokenize(text, lineNo), lineNo, voice, output, ref sticky, depth);

        /// <summary>
        /// Appends the events of one voice line, or of one pass through a macro, to output. The
        /// order of the tests matters: a bare 'f' or 'p' is taken as a dynamic before it could
        /// reach ParseNote, while 'f4' does not match a dynamic as a whole token and is read as a
        /// note.
        /// </summary>
        private void ParseEvents(List<string> tokens, int lineNo, ScoreVoice voice, List<Ev> output, ref int sticky, int depth)
        {
            foreach (var token in tokens)
            {
                // Every token counts, a macro use too: an empty macro repeated at depth is work all the same.
                if (++_events > MaxEvents)
                    throw new ScoreFormatException(lineNo, "the score has too many events (more than " + MaxEvents.ToString(CultureInfo.InvariantCulture) + " with its macros written out)");
                if (token == "|") { output.Add(new Ev(EvKind.Bar, lineNo, 0, null, 0, false, false)); continue; }
                // Indexing the first character is valid because Tokenize does not produce empty
                // tokens.
                if (token[0] == '$') { ExpandMacro(token, lineNo, voice, output, ref sticky, depth); continue; }
                if (Dynamic(token) is { } level) { output.Add(new Ev(EvKind.Velocity, lineNo, 0, null, level, false, false)); continue; }
                if (token.Contains('=', StringComparison.Ordinal))
                {
                    var (key, value) = Setting(token, lineNo);
                    output.Add(key switch
                    {
                        "vel" => new Ev(EvKind.Velocity, lineNo, 0, null, (float)Number(value, lineNo, 0, 2, key), false, false),
                        "gate" => new Ev(EvKind.Gate, lineNo, 0, null, (float)Number(value, lineNo, 0.05, 1, key), false, false),
                        "roll" => new Ev(EvKind.Roll, lineNo, 0, null, (float)Number(value, lineNo, 0, 1, key), false, false),
                        "release" => new Ev(EvKind.Release, lineNo, 0, null, (float)Number(value, lineNo, 0, 10, key), false, false),
                        _ => throw new ScoreFormatException(lineNo, "unknown setting '" + key + "' (vel, gate, roll or release)"),
                    });
                    continue;
                }
                output.Add(ParseNote(token, lineNo, voice, ref sticky));
            }
        }

        /// <summary>
        /// Writes a macro out in place, calling ParseEvents one level deeper: '$riff*4' reads as
        /// the name riff and four passes, and without a star there is one pass.
        /// </summary>
        private void ExpandMacro(string token, int lineNo, ScoreVoice voice, List<Ev> output, ref int sticky, int depth)
        {
            var star = token.IndexOf('*', StringComparison.Ordinal);
            var name = star < 0 ? token[1..] : token[1..star];
            var times = star < 0 ? 1 : Count(token[(star + 1)..], lineNo);
            if (!_macros.TryGetValue(name, out var macro))
                throw new ScoreFormatException(lineNo, "unknown macro '" + name + "' (macros must be defined before they are used)");
            if (depth >= MaxMacroDepth) throw new ScoreFormatException(lineNo, "macro '" + name + "' nests too deeply (a macro that uses itself?)");
            for (var i = 0; i < times; i++)
            {
                try
                {
                    if (!_macroTokens.TryGetValue(name, out var tokens)) _macroTokens[name] = tokens = Tokenize(macro.Text, lineNo);
                    // The sticky length passes through by reference, so it carries into the next
                    // pass and on to the notes after the macro. With the body 'c4 d4/8' used twice
                    // at the start of a line, the lengths are 960, 480, 480 and 480 ticks: the
                    // second c4 inherits the eighth.
                    ParseEvents(tokens, lineNo, voice, output, ref sticky, depth + 1);
                }
                catch (ScoreFormatException e) when (depth == 0)
                {
                    // Inner macros let the error through unchanged, so the text is added once,
                    // naming the macro written on the voice line and the line that defines it.
                    throw new ScoreFormatException(lineNo, e.Message + " (in macro '" + name + "' of line " + macro.Line.ToString(CultureInfo.InvariantCulture) + ")");
                }
            }
        }

        /// <summary>
        /// Reads the parts of a token in a fixed order: pitch, drum, rest or chord, then /length
        /// with dots, then *multiplier, then ~ and ! in either order. 'c4/8.*2~' gives 480 + 240 =
        /// 720 ticks, doubled to 1440, with a tie, and leaves 720 as the sticky length.
        /// </summary>
        private static Ev ParseNote(string token, int lineNo, ScoreVoice voice, ref int sticky)
        {
            var drums = voice.Instrument == ScoreInstrument.Drums;
            int pos;
            int[]? keys;
            if (token[0] == '[')
            {
                var close = token.IndexOf(']', StringComparison.Ordinal);
                if (close < 0) throw new ScoreFormatException(lineNo, "chord '" + token + "' has no ']'");
                var parts = token[1..close].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) throw new ScoreFormatException(lineNo, "empty chord '" + token + "'");
                keys = new int[parts.Length];
                for (var i = 0; i < parts.Length; i++)
                {
                    var n = 0;
                    keys[i] = Key(parts[i], ref n, lineNo, drums, voice);
                    if (keys[i] < 0) throw new ScoreFormatException(lineNo, "a rest cannot be part of a chord: '" + token + "'");
                    // Key must use up the whole part, so a length or tie inside the brackets, as
                    // in '[c4/8 e4]', is refused; those marks belong after the ']'.
                    if (n != parts[i].Length) throw new ScoreFormatException(lineNo, "bad note '" + parts[i] + "' in chord '" + token + "'");
                }
                pos = close + 1;
            }
            else
            {
                pos = 0;
                var k = Key(token, ref pos, lineNo, drums, voice);
                // From here on, null keys mean a rest.
                keys = k < 0 ? null : new[] { k };
            }

            var ticks = sticky;
            if (pos < token.Length && token[pos] == '/')
            {
                pos++;
                var start = pos;
                while (pos < token.Length && char.IsAsciiDigit(token[pos])) pos++;
                if (pos == start || !int.TryParse(token.AsSpan(start, pos - start), NumberStyles.None, CultureInfo.InvariantCulture, out var den) || den <= 0)
                    throw new ScoreFormatException(lineNo, "bad duration in '" + token + "' (write /4 for a quarter, /8 for an eighth)");
                // 1/7 is refused because 3840 / 7 is not whole, and rounding it would make the bar
                // checks drift. 1/12 passes and gives 320 ticks.
                if (den > TicksPerWhole || TicksPerWhole % den != 0)
                    throw new ScoreFormatException(lineNo, "duration 1/" + den.ToString(CultureInfo.InvariantCulture) + " in '" + token + "' is not supported (use a divisor of 3840, such as 4, 8, 12, 16, 24 or 32)");
                ticks = TicksPerWhole / den;
                // Each dot adds half of what was added before: '/4..' is 960 + 480 + 240 = 1680
                // ticks. An odd amount cannot be halved exactly, so a further dot is refused then.
                var add = ticks;
                while (pos < token.Length && token[pos] == '.')
                {
                    if (add % 2 != 0) throw new ScoreFormatException(lineNo, "too many dots in '" + token + "'");
                    add /= 2;
                    ticks += add;
                    pos++;
                }
                // Stored with its dots but before the multiplier, which therefore affects this
                // note alone: in 'c4/8*3 d4' the first note lasts 1440 ticks and the second 480.
                sticky = ticks;
            }
            if (pos < token.Length && token[pos] == '*')
            {
                pos++;
                var start = pos;
                while (pos < token.Length && char.IsAsciiDigit(token[pos])) pos++;
                if (pos == start) throw new ScoreFormatException(lineNo, "bad multiplier in '" + token + "'");
                // This fits an int: the longest dotted length is 7665 ticks and Count allows at
                // most 10000, which gives 76,650,000.
                ticks *= Count(token[start..pos], lineNo);
            }
            bool tie = false, accent = false;
            for (; pos < token.Length; pos++)
            {
                // Each mark is accepted once. A second one, or any leftover character, rejects the
                // token instead of being skipped.
                if (token[pos] == '~' && !tie) tie = true;
                else if (token[pos] == '!' && !accent) accent = true;
                else throw new ScoreFormatException(lineNo, "cannot read '" + token + "'");
            }
            if (keys == null)
            {
                if (tie || accent) throw new ScoreFormatException(lineNo, "a rest cannot be tied or accented: '" + token + "'");
                return new Ev(EvKind.Rest, lineNo, ticks, null, 0, false, false);
            }
            return new Ev(EvKind.Note, lineNo, ticks, keys, 0, tie, accent);
        }

        /// <summary>A MIDI key, a drum sound, or -1 for a rest, read from <paramref name="s"/> at <paramref name="pos"/>.</summary>
        private static int Key(string s, ref int pos, int lineNo, bool drums, ScoreVoice voice)
        {
            // Takes the whole run of letters first, since rests and drums are words. On return pos
            // stands just after what was read, and the caller decides whether more text may
            // follow.
            var start = pos;
            while (pos < s.Length && char.IsAsciiLetter(s[pos])) pos++;
            var letters = s[start..pos].ToLowerInvariant();
            if (letters == "r") return -1;
            if (drums)
            {
                DrumSound? d = letters switch
                {
                    "k" or "kick" => DrumSound.Kick,
                    "s" or "snare" => DrumSound.Snare,
                    "h" or "hat" => DrumSound.Hat,
                    "o" or "openhat" => DrumSound.OpenHat,
                    "x" or "crash" => DrumSound.Crash,
                    "boom" => DrumSound.Boom,
                    _ => null,
                };
                if (d == null) throw new ScoreFormatException(lineNo, "unknown drum '" + s + "' in voice '" + voice.Name + "' (k, s, h, o, x or boom)");
                // The drum's enum value takes the place of a MIDI key, so what a key means depends
                // on the instrument of its voice.
                return (int)d.Value;
            }
            // Pitches are read again from the start, because the run of letters may have swallowed
            // a flat: in 'bb5' the first b is the note and the second lowers it.
            pos = start;
            if (pos >= s.Length) throw new ScoreFormatException(lineNo, "cannot read '" + s + "'");
            var pc = char.ToLowerInvariant(s[pos]) switch
            {
                'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
                _ => throw new ScoreFormatException(lineNo, "unknown note '" + s + "' (pitches are C4, F#3, Bb5 ...; rests are r)"),
            };
            pos++;
            // Signs add up and may leave the octave: 'c##4' is two semitones above C4, and 'cb4'
            // starts from -1 and comes out as 59, the B below.
            while (pos < s.Length && (s[pos] == '#' || s[pos] == 'b'))
            {
                pc += s[pos] == '#' ? 1 : -1;
                pos++;
            }
            var octStart = pos;
            while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
            if (pos == octStart || pos - octStart > 1)
                throw new ScoreFormatException(lineNo, "note '" + s + "' needs an octave from 0 to 9 (for example A4)");
            // Octave 4 starts at 12 * 5 = 60, so C4 is 60 and A4 is 69. The range is checked after
            // transposing, so a note that is fine as written can be refused because of its voice's
            // transpose.
            var midi = 12 * (s[octStart] - '0' + 1) + pc + voice.Transpose;
            if (midi is < 12 or > 120) throw new ScoreFormatException(lineNo, "note '" + s + "' is out of range");
            return midi;
        }

        /// <summary>
        /// Matches the whole token in lower case. Pitches need an octave digit, so no valid note is
        /// lost to these names.
        /// </summary>
        private static float? Dynamic(string token) => token switch
        {
            "ppp" => 0.2f,
            "pp" => 0.3f,
            "p" => 0.42f,
            "mp" => 0.56f,
            "mf" => 0.7f,
            "f" => 0.85f,
            "ff" => 1.0f,
            _ => null,
        };

        /// <summary>A grid's note value: 8 for eighths, 12 for eighth triplets, 16 for sixteenths (a divisor of 3840 from 4).</summary>
        private static int GridDivision(string s, int lineNo)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d < 4 || d > TicksPerWhole || TicksPerWhole % d != 0)
                throw new ScoreFormatException(lineNo, "bad grid '" + s + "' (a note value such as 8, 12, 16 or 24)");
            return d;
        }

        private static int BarTicks(string s, int lineNo)
        {
            // '6/8' gives 6 * 480 = 2880 ticks, the same as '3/4'. A missing slash, or one in
            // first place, falls through to the error.
            var slash = s.IndexOf('/', StringComparison.Ordinal);
            if (slash > 0 &&
                int.TryParse(s.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out var beats) &&
                int.TryParse(s.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var unit) &&
                beats is >= 1 and <= 64 && unit is 1 or 2 or 4 or 8 or 16 or 32)
                return beats * (TicksPerWhole / unit);
            throw new ScoreFormatException(lineNo, "bad time signature '" + s + "' (for example 2/4, 3/4 or 6/8)");
        }

        private static (string Key, string Value) Setting(string token, int lineNo)
        {
            // Splits at the first '=' and refuses an empty key or value. Only the key is
            // lower-cased.
            var eq = token.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || eq == token.Length - 1) throw new ScoreFormatException(lineNo, "expected key=value, not '" + token + "'");
            return (token[..eq].ToLowerInvariant(), token[(eq + 1)..]);
        }
    }

    // ---- running the tree ----

    private sealed class VoiceState
    {
        /// <summary>
        /// Starts at the level of mf. Like the fields below, it changes only when an event sets it
        /// and carries on across blocks, so a dynamic set late in a repeat is still in force when
        /// the next pass begins.
        /// </summary>
        public float Velocity = 0.7f;
        public float Gate;
        public float Roll;
        public float Release;
        /// <summary>Notes waiting for the continuation of a tie: first index in the note list, count, and where the tie ends.</summary>
        public int TieFirst = -1;
        public int TieCount;
        /// <summary>
        /// Compared with the voice's position when the next note arrives. The two differ if the
        /// voice ended its block early and was moved up to the end of the block.
        /// </summary>
        public long TieEnd;
        /// <summary>
        /// The line of the tie's first note, kept through a chain of ties for use in the error
        /// message.
        /// </summary>
        public int TieLine;
    }

    /// <summary>
    /// A note still measured in ticks. RollSeconds is the exception: a rolled chord spreads by a
    /// fixed time whatever the tempo, so it is held in seconds and applied in Finish.
    /// </summary>
    private readonly record struct RawNote(int Voice, int Key, long Start, long Ticks, float Velocity, float Gate, float RollSeconds, bool Accent, float Release);

    private sealed class RunPass
    {
        private readonly SyntaxPass _syntax;
        private readonly VoiceState[] _state;
        /// <summary>
        /// Open ties refer to notes by index, so entries are appended or replaced in place and must
        /// not be removed or reordered before Finish.
        /// </summary>
        private readonly List<RawNote> _notes = new();
        /// <summary>
        /// The entry at tick 0 means the list is not empty and each tick has a tempo. A tempo
        /// statement at the very start replaces it.
        /// </summary>
        private readonly List<(long Tick, double Bpm)> _tempo = new() { (0, 120) };
        private readonly List<(string Label, long Tick)> _markers = new();
        private readonly List<(long Tick, int[] Divisions)> _grids = new();
        /// <summary>
        /// Holds just the meters the score states. Without a time statement it stays empty, while
        /// bar checks use the 4/4 default in _barTicks.
        /// </summary>
        private readonly List<ScoreMeter> _meters = new();
        private readonly List<string> _warnings = new();
        private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
        /// <summary>
        /// Each voice's next tick within the running block; -1 marks a voice whose first line in
        /// the block has not been run yet.
        /// </summary>
        private readonly long[] _pos;
        /// <summary>
        /// The tick where the next statement takes effect. RunBlock is the one method that moves
        /// it.
        /// </summary>
        private long _cursor;
        private long _steps;
        private int _events;
        private int _depth;
        /// <summary>
        /// The highest line number run so far, used to place the error when the whole score is too
        /// long.
        /// </summary>
        private int _lastLine = 1;
        /// <summary>
        /// The tick from which bar lines are counted. A time statement moves it; a grid statement
        /// does not.
        /// </summary>
        private long _gridOrigin;
        private long _barTicks = 4 * TicksPerQuarter;

        public RunPass(SyntaxPass syntax)
        {
            _syntax = syntax;
            _state = new VoiceState[syntax.Voices.Count];
            for (var i = 0; i < _state.Length; i++)
                _state[i] = new VoiceState { Gate = syntax.Voices[i].Gate, Roll = syntax.Voices[i].Roll, Release = syntax.Voices[i].Release };
            _pos = new long[syntax.Voices.Count];
        }

        /// <summary>
        /// Runs statements in order and calls itself for plays and repeats. The top level takes one
        /// of the 64 levels. Empty bodies are not counted on the way in, so the decrement at the
        /// end has to make the same test.
        /// </summary>
        public void Run(List<Stmt> body)
        {
            if (body.Count > 0 && ++_depth > MaxNesting)
                throw new ScoreFormatException(body[0].Line, "patterns and repeats nest more than " + MaxNesting.ToString(CultureInfo.InvariantCulture) + " deep");
            foreach (var stmt in body)
            {
                Step(stmt.Line);
                _lastLine = Math.Max(_lastLine, stmt.Line);
                switch (stmt)
                {
                    case BlockStmt b: RunBlock(b); break;
                    case MarkerStmt m: _markers.Add((m.Label, _cursor)); break;
                    case TempoStmt t:
                        // A second tempo on the same tick replaces the first. The search in
                        // Seconds relies on ticks that rise strictly, and a stretch of no length
                        // would have no use.
                        if (_tempo[^1].Tick == _cursor) _tempo[^1] = (_cursor, t.Bpm);
                        else _tempo.Add((_cursor, t.Bpm));
                        break;
                    case TimeStmt t:
                        _barTicks = t.BarTicks;
                        // A time statement starts a new bar where it stands, so placing one after
                        // a pickup makes the following bar checks count from there.
                        _gridOrigin = _cursor;
                        if (_meters.Count > 0 && _meters[^1].Tick == _cursor) _meters[^1] = new ScoreMeter(_cursor, t.BarTicks);
                        else _meters.Add(new ScoreMeter(_cursor, t.BarTicks));
                        break;
                    case GridStmt g:
                        if (_grids.Count > 0 && _grids[^1].Tick == _cursor) _grids[^1] = (_cursor, g.Divisions);
                        else _grids.Add((_cursor, g.Divisions));
                        break;
                    // Each pass counts as a step too, so repeats of an empty body cannot spin.
                    case PlayStmt p:
                        for (var i = 0; i < p.Times; i++) { Step(p.Line); Run(p.Body); }
                        break;
                    case RepeatStmt r:
                        for (var i = 0; i < r.Times; i++) { Step(r.Line); Run(r.Body); }
                        break;
                }
            }
            if (body.Count > 0) _depth--;
        }

        private void Step(int line)
        {
            if (++_steps > MaxSteps) throw new ScoreFormatException(line, "the score repeats too much");
        }

        /// <summary>
        /// Plays the block's lines one after another, though they sound together: each voice starts
        /// at the cursor, and the cursor then moves to where the longest voice ends.
        /// </summary>
        private void RunBlock(BlockStmt block)
        {
            // Only the block's own voices: a score may declare many, and a block runs once per repeat.
            foreach (var line in block.Lines) _pos[line.Voice] = -1;
            foreach (var line in block.Lines)
            {
                var v = line.Voice;
                // Only a voice's first line starts at the cursor. With two 'lead' lines of 3840
                // ticks each, the second starts 3840 ticks later and can sit against one 'bass'
                // line of 7680.
                if (_pos[v] < 0) _pos[v] = _cursor;
                var st = _state[v];
                foreach (var ev in line.Events) RunEvent(v, st, ev);
            }
            // Starting from the cursor keeps a block of settings alone from moving time.
            var end = _cursor;
            foreach (var line in block.Lines) end = Math.Max(end, _pos[line.Voice]);
            foreach (var line in block.Lines)
            {
                var p = _pos[line.Voice];
                if (p >= 0 && p < end)
                {
                    Warn(Where(block.Line) + "voice '" + _syntax.Voices[line.Voice].Name + "' ends " +
                                  Beats(end - p) + " before the other voices of this block");
                    // The short voice is treated as silent up to the end of the block, so the next
                    // block starts together for all voices.
                    _pos[line.Voice] = end; // one warning per voice
                }
            }
            // Tested before the cursor moves, so the cursor stays within MaxTicks for whatever
            // runs next.
            if (end > MaxTicks) throw new ScoreFormatException(block.Line, "the score is too long");
            _cursor = end;
        }

        /// <summary>
        /// Applies one event at the voice's position. Settings change the state that later notes
        /// copy, so notes already made keep their values.
        /// </summary>
        private void RunEvent(int v, VoiceState st, in Ev ev)
        {
            if (++_events > MaxEvents)
                throw new ScoreFormatException(ev.Line, "the score plays too many events (more than " + MaxEvents.ToString(CultureInfo.InvariantCulture) + " with its repeats played out)");
            switch (ev.Kind)
            {
                case EvKind.Velocity: st.Velocity = ev.Value; break;
                case EvKind.Gate: st.Gate = ev.Value; break;
                case EvKind.Roll: st.Roll = ev.Value; break;
                case EvKind.Release: st.Release = ev.Value; break;
                case EvKind.Bar:
                    // How far the voice is past the last bar line. With 3840-tick bars counted
                    // from 0, position 4800 gives 960, reported as 1 beat. A failed check is a
                    // warning and moves nothing.
                    var off = (_pos[v] - _gridOrigin) % _barTicks;
                    if (off < 0) off += _barTicks;
                    if (off != 0)
                        Warn(Where(ev.Line) + "bar check failed in voice '" + _syntax.Voices[v].Name + "': " + Beats(off) + " past the bar line");
                    break;
                case EvKind.Rest:
                    if (st.TieFirst >= 0) throw new ScoreFormatException(ev.Line, "a tie (~) must be followed by the same note, not a rest");
                    _pos[v] += ev.Ticks;
                    break;
                case EvKind.Note:
                    // ParseNote makes a rest when there are no keys, so a note event has them.
                    var keys = ev.Keys!;
                    if (st.TieFirst >= 0)
                    {
                        if (st.TieEnd != _pos[v]) throw new ScoreFormatException(ev.Line, "a tie (~) from line " + st.TieLine.ToString(CultureInfo.InvariantCulture) + " does not reach this note");
                        if (!SameKeys(st, keys)) throw new ScoreFormatException(ev.Line, "a tie (~) must be followed by the same note or chord");
                        for (var i = 0; i < st.TieCount; i++)
                        {
                            // The continuation lengthens the notes already listed instead of
                            // adding new ones: 'c4/4~ c4/8' becomes one note of 1440 ticks.
                            // Velocity, gate and accent stay those of the first note.
                            var n = _notes[st.TieFirst + i];
                            _notes[st.TieFirst + i] = n with { Ticks = n.Ticks + ev.Ticks };
                        }
                        st.TieEnd += ev.Ticks;
                        // A continuation that is itself tied keeps the tie open, so any number of
                        // notes can be chained.
                        if (!ev.Tie) st.TieFirst = -1;
                    }
                    else
                    {
                        if (_notes.Count + keys.Length > MaxNotes) throw new ScoreFormatException(ev.Line, "the score has too many notes");
                        // An accent raises mf from 0.7 to 0.875. The cap takes hold from a
                        // velocity of 1.2.
                        var vel = ev.Accent ? Math.Min(st.Velocity * 1.25f, 1.5f) : st.Velocity;
                        var first = _notes.Count;
                        // Each key of a chord starts one roll later than the key before it: with
                        // roll=0.03 three keys are delayed by 0, 0.03 and 0.06 seconds, in the
                        // order written.
                        for (var i = 0; i < keys.Length; i++)
                            _notes.Add(new RawNote(v, keys[i], _pos[v], ev.Ticks, vel, st.Gate, st.Roll * i, ev.Accent, st.Release));
                        if (ev.Tie)
                        {
                            st.TieFirst = first;
                            st.TieCount = keys.Length;
                            st.TieEnd = _pos[v] + ev.Ticks;
                            st.TieLine = ev.Line;
                        }
                    }
                    // Applies to new and tied notes alike, which keeps the position equal to
                    // TieEnd while a tie is open.
                    _pos[v] += ev.Ticks;
                    break;
            }
        }

        private bool SameKeys(VoiceState st, int[] keys)
        {
            // Keys are compared in written order, so '[c4 e4]~' must be followed by '[c4 e4]' and
            // not by '[e4 c4]'.
            if (st.TieCount != keys.Length) return false;
            for (var i = 0; i < keys.Length; i++) if (_notes[st.TieFirst + i].Key != keys[i]) return false;
            return true;
        }

        /// <summary>
        /// Turns the collected ticks into seconds and builds the Score. It must run after Run,
        /// since it reads the final cursor and the complete tempo map.
        /// </summary>
        public Score Finish()
        {
            // Seconds at each tempo change, so any tick converts in one step.
            var starts = new double[_tempo.Count];
            // Adds the length of each stretch at its own tempo: 1920 ticks at 120 BPM are 2 beats
            // of 0.5 seconds, so the next tempo starts at 1 second.
            for (var i = 1; i < _tempo.Count; i++)
                starts[i] = starts[i - 1] + (_tempo[i].Tick - _tempo[i - 1].Tick) / (double)TicksPerQuarter * 60.0 / _tempo[i - 1].Bpm;
            double Seconds(long tick)
            {
                // The last tempo change at or before the tick (their ticks rise strictly).
                int lo = 0, hi = _tempo.Count - 1;
                while (lo < hi)
                {
                    // Rounded up, so that 'lo = mid' makes progress when two entries are left;
                    // rounding down would loop forever there. The entry at tick 0 means there is a
                    // match for any position in the score.
                    var mid = (lo + hi + 1) >> 1;
                    if (_tempo[mid].Tick <= tick) lo = mid;
                    else hi = mid - 1;
                }
                var i = lo;
                return starts[i] + (tick - _tempo[i].Tick) / (double)TicksPerQuarter * 60.0 / _tempo[i].Bpm;
            }

            if (Seconds(_cursor) > MaxSeconds) throw new ScoreFormatException(_lastLine, "the score is longer than an hour");
            var notes = new ScoreNote[_notes.Count];
            for (var i = 0; i < notes.Length; i++)
            {
                var n = _notes[i];
                var start = Seconds(n.Start);
                // Both ends go through the tempo map, so a tempo change under a held note counts
                // towards its length. A quarter at 120 BPM with gate 0.9 is held for 0.45 seconds.
                var held = (Seconds(n.Start + n.Ticks) - start) * n.Gate;
                // The roll delays the start and shortens the length equally, so the keys of a
                // chord end together: a key 0.06 seconds late out of 0.45 lasts 0.39. The floor of
                // 5 ms keeps a length above zero when the roll uses up the whole note.
                notes[i] = new ScoreNote(n.Voice, n.Key, start + n.RollSeconds, Math.Max(held - n.RollSeconds, 0.005), n.Velocity, n.Accent, n.Start, n.Release);
            }
            // Stable order by start: ties keep the order of the text.
            var order = new int[notes.Length];
            for (var i = 0; i < order.Length; i++) order[i] = i;
            // Array.Sort does not keep equal items in order, so the index decides between them.
            // The start compared includes the roll, so a late chord key can land after a note of
            // another voice.
            Array.Sort(order, (a, b) => notes[a].Start != notes[b].Start ? notes[a].Start.CompareTo(notes[b].Start) : a.CompareTo(b));
            var sorted = new ScoreNote[notes.Length];
            for (var i = 0; i < order.Length; i++) sorted[i] = notes[order[i]];

            var markers = new List<ScoreMarker>(_markers.Count);
            foreach (var (label, tick) in _markers) markers.Add(new ScoreMarker(label, tick / (double)TicksPerQuarter, Seconds(tick)));
            // Every quarter-note beat of the tempo map, from the start to the end of the music; a grid statement
            // counts the beats afresh from its point, so a section that opens with a pickup has its beats where its music has them.
            var beatTicks = new List<long>();
            // Pass -1 covers the stretch before the first grid. Each stretch stops short of the
            // next grid's tick, so no beat is listed twice, and the last runs to the cursor plus
            // one to include a beat right at the end. With a grid at 480 and an end at 2400 the
            // beats are 0, 480, 1440 and 2400.
            for (var g = -1; g < _grids.Count; g++)
            {
                var from = g < 0 ? 0 : _grids[g].Tick;
                var to = g + 1 < _grids.Count ? _grids[g + 1].Tick : _cursor + 1;
                for (var t = from; t < to; t += TicksPerQuarter) beatTicks.Add(t);
            }
            var beats = new double[beatTicks.Count];
            for (var i = 0; i < beats.Length; i++) beats[i] = Seconds(beatTicks[i]);
            var grids = new List<ScoreGrid>(_grids.Count);
            foreach (var (tick, divisions) in _grids) grids.Add(new ScoreGrid(tick, Seconds(tick), divisions));
            var tempo = new ScoreTempo[_tempo.Count];
            for (var i = 0; i < tempo.Length; i++) tempo[i] = new ScoreTempo(_tempo[i].Tick, starts[i], _tempo[i].Bpm);
            return new Score(_syntax.Title, _syntax.Voices, sorted, markers, Seconds(_cursor), _syntax.Tail, _syntax.Master, _warnings, beats)
            {
                Grids = grids,
                Tempo = tempo,
                Meters = _meters,
                Reverb = _syntax.Reverb,
            };
        }

        /// <summary>Each warning once, however often a pattern or macro repeats it.</summary>
        private void Warn(string message)
        {
            // The list can hold 101 entries: 100 warnings and then the notice that more follow.
            // After that the method returns before adding to _warned, so the set stops growing
            // too.
            if (_warnings.Count > MaxWarnings || !_warned.Add(message)) return;
            _warnings.Add(_warnings.Count < MaxWarnings ? message : _syntax.Source + ": more warnings follow; only the first " + MaxWarnings.ToString(CultureInfo.InvariantCulture) + " are shown");
        }

        private string Where(int line) => _syntax.Source + ":" + line.ToString(CultureInfo.InvariantCulture) + ": ";

        private static string Beats(long ticks) =>
            (ticks / (double)TicksPerQuarter).ToString("0.###", CultureInfo.InvariantCulture) + " beat" + (ticks == TicksPerQuarter ? "" : "s");
    }

    // ---- small helpers ----

    /// <summary>'#' starts a comment at the start of a line or after white space; a '#' right after a letter is a sharp.</summary>
    internal static string StripComment(string line)
    {
        // Runs before the keyword is known, so it applies to titles and macros as well: 'c#4 #
        // low' keeps the sharp and loses the rest, and a title is cut at a '#' that follows a
        // space.
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// Splits off the leading run of name characters and trims the space after it: 'lead: c4' gives
    /// 'lead' and ': c4'. When the line starts with any other character, the word is everything up
    /// to white space, which lets the caller quote it in an error.
    /// </summary>
    private static string FirstWord(string line, out string rest)
    {
        var i = 0;
        while (i < line.Length && (char.IsAsciiLetterOrDigit(line[i]) || line[i] == '_' || line[i] == '-')) i++;
        if (i == 0)
        {
            var sp = 0;
            while (sp < line.Length && !char.IsWhiteSpace(line[sp])) sp++;
            rest = line[sp..];
            return line[..sp];
        }
        var word = line[..i];
        rest = line[i..].TrimStart();
        return word;
    }

    /// <summary>
    /// The allowed characters must match those FirstWord collects; otherwise a voice could be
    /// declared under a name that its own lines could not spell.
    /// </summary>
    private static bool IsName(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>Splits at white space, keeping a bracketed chord with what follows it ("[a3 c4 e4]/8") as one token.</summary>
    private static List<string> Tokenize(string text, int lineNo)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        // Either 0 or 1, as a second '[' inside a chord is refused.
        var depth = 0;
        foreach (var c in text)
        {
            if (c == '[') { if (depth > 0) throw new ScoreFormatException(lineNo, "chords cannot be nested"); depth++; }
            else if (c == ']') { if (depth == 0) throw new ScoreFormatException(lineNo, "']' without '['"); depth--; }
            if (char.IsWhiteSpace(c) && depth == 0)
            {
                if (sb.Length > 0) { list.Add(sb.ToString()); sb.Clear(); }
                continue;
            }
            // Any white space inside a chord becomes a plain space, which ParseNote later splits
            // on.
            sb.Append(depth > 0 && char.IsWhiteSpace(c) ? ' ' : c);
        }
        if (depth != 0) throw new ScoreFormatException(lineNo, "'[' without ']'");
        if (sb.Length > 0) list.Add(sb.ToString());
        return list;
    }

    private static void Expect(List<string> args, int count, int lineNo, string usage)
    {
        if (args.Count != count) throw new ScoreFormatException(lineNo, "expected: " + usage);
    }

    /// <summary>
    /// Both bounds are inclusive. Exponents and thousands separators are not accepted. NaN needs
    /// its own test because it compares false with both bounds and would otherwise pass.
    /// </summary>
    private static double Number(string s, int lineNo, double min, double max, string what, bool integer = false)
    {
        if (!double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) ||
            double.IsNaN(v) || v < min || v > max || (integer && v != Math.Floor(v)))
            throw new ScoreFormatException(lineNo, "bad " + what + " '" + s + "' (expected " + (integer ? "a whole number " : "a number ") +
                                                   "from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ")");
        return v;
    }

    private static int Count(string s, int lineNo)
    {
        // Accepts '4' and 'x4' alike. Zero is refused, so a repeat or play runs at least once, and
        // the upper bound keeps the tick multiplication in ParseNote within an int.
        var t = s.StartsWith('x') ? s[1..] : s;
        if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 10000)
            throw new ScoreFormatException(lineNo, "bad count '" + s + "' (expected a whole number from 1 to 10000)");
        return n;
    }
}
