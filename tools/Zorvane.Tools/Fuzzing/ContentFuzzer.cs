/*
 * Generates damaged template or score texts and sorts what the reader makes of each into accepted,
 * refused or failed. Run builds every text on the calling thread, from the seed files and one
 * seeded generator, then hands ReadOne to a single Worker thread and waits for it up to the time
 * limit. The ErrorFlag ties the two together: it is cleared before an input, raised by the log
 * during the read, and consulted afterwards to tell a logged refusal from a silent one. The
 * constructor creates the scratch folder and Run deletes it at the end, so an instance serves one
 * Run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvane.Tools.Fuzzing;

/// <summary>The content readers the fuzzer can drive.</summary>
public enum FuzzReader { Template, Score }

/// <summary>One input that broke a reader: an exception that escaped, a bound broken, or a refusal nobody logged.</summary>
public sealed record FuzzFailure(int Index, string Kind, string Detail, string Input);

/// <summary>The outcome of a fuzz run: every input was accepted or refused with an error line, or it is a failure.</summary>
public sealed record FuzzReport(FuzzReader Reader, int Inputs, int Accepted, int Refused, IReadOnlyList<FuzzFailure> Failures,
    TimeSpan Slowest, long MostAllocated)
{
    /// <summary>
    /// Each finished input lands in exactly one of Accepted, Refused or Failures, while Inputs is
    /// the number requested, even if a timeout ended the run early. A run of 100 therefore passes
    /// only when the two counts add up to 100.
    /// </summary>
    public bool Passed => Failures.Count == 0 && Accepted + Refused == Inputs;
}

/// <summary>
/// Feeds a content reader mutated real files and random text, and checks that each input is either read or
/// refused with a logged format error: nothing may escape, run past a time bound or allocate past a memory bound.
/// The inputs come from a seeded generator of their own, so a failure is reproduced by its seed and index.
/// Each input runs on a worker thread; one that overruns its time cannot be stopped, so the run ends there.
/// </summary>
public sealed class ContentFuzzer
{
    private readonly FuzzReader _reader;
    private readonly IReadOnlyList<string> _seeds;
    /// <summary>
    /// Every choice draws from this one sequence, so adding, removing or reordering a single draw
    /// changes all later inputs of a given seed.
    /// </summary>
    private readonly Random _rng;
    private readonly string _scratch;

    public ContentFuzzer(FuzzReader reader, IReadOnlyList<string> seedTexts, int seed)
    {
        if (seedTexts.Count == 0) throw new ArgumentException("the fuzzer needs at least one real file to mutate", nameof(seedTexts));
        _reader = reader;
        _seeds = seedTexts;
        _rng = new Random(seed);
        _scratch = Directory.CreateTempSubdirectory("zorvane-fuzz-").FullName;
        // File.WriteAllText creates no folders, so the one ReadTemplate writes into has to exist
        // beforehand.
        Directory.CreateDirectory(Path.Combine(_scratch, "Shapes"));
    }

    /// <summary>
    /// Covers the whole job of one input: for a template that is both reads, the file write and the
    /// trial play.
    /// </summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// 512 MiB, compared with the sum of what the worker thread allocated during one input. Memory
    /// already collected again counts too, so this is not a peak.
    /// </summary>
    public long MemoryLimitBytes { get; init; } = 512L << 20;

    public FuzzReport Run(int inputs)
    {
        var failures = new List<FuzzFailure>();
        int accepted = 0, refused = 0;
        var slowest = TimeSpan.Zero;
        long mostAllocated = 0;
        var sink = new ErrorFlag();
        // The errors of our own reads (the worker starts after, in this flow), not those of whatever else runs.
        var capture = Log.Capture(sink);
        using var worker = new Worker();
        try
        {
            for (var i = 0; i < inputs; i++)
            {
                var text = _reader == FuzzReader.Template ? NextTemplate() : NextScore();
                // Without this reset an error from the previous input would make a silent refusal
                // look logged.
                sink.Raised = false;
                var outcome = worker.Run(() => ReadOne(text, sink), TimeLimit);
                if (outcome == null)
                {
                    failures.Add(new FuzzFailure(i, "time", "still running after " + TimeLimit.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s", text));
                    break; // the worker is stuck in the reader and cannot be reused
                }
                var (result, elapsed, allocated) = outcome.Value;
                if (elapsed > slowest) slowest = elapsed;
                if (allocated > mostAllocated) mostAllocated = allocated;
                // The first matching test wins, so an input adds at most one failure. The order
                // matters: an escaped exception also arrives as not accepted, and would be
                // reported as "silent" if that test came first.
                if (allocated > MemoryLimitBytes)
                    failures.Add(new FuzzFailure(i, "memory", (allocated >> 20).ToString(CultureInfo.InvariantCulture) + " MiB allocated", text));
                else if (result.Escaped is { } e)
                    failures.Add(new FuzzFailure(i, "escaped", e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace, text));
                else if (!result.Accepted && !sink.Raised)
                    failures.Add(new FuzzFailure(i, "silent", "refused without an error line", text));
                else if (result.Accepted) accepted++;
                else refused++;
            }
        }
        finally
        {
            capture.Dispose();
            // A folder that cannot be deleted because of an IOException is left behind, so the
            // cleanup does not replace the report.
            try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
        }
        return new FuzzReport(_reader, inputs, accepted, refused, failures, slowest, mostAllocated);
    }

    /// <summary>
    /// Three states: accepted, refused (false with no exception) and escaped (false with the
    /// exception).
    /// </summary>
    private readonly record struct ReadResult(bool Accepted, Exception? Escaped);

    private ReadResult ReadOne(string text, ErrorFlag sink)
    {
        // An exception left to leave the job would go unhandled on the worker thread and end the
        // process, so it is carried back as a value.
        try
        {
            return _reader == FuzzReader.Template ? ReadTemplate(text, sink) : ReadScore(text);
        }
        catch (Exception e)
        {
            return new ReadResult(false, e);
        }
    }

    private ReadResult ReadTemplate(string text, ErrorFlag sink)
    {
        // The reader itself: anything but a format error is a fault of the reader, even though the store catches it.
        VisualTemplate? direct = null;
        // A format error leaves direct null, which stands for a refusal; other exceptions pass on
        // to ReadOne and count as escaped.
        try { direct = VisualTemplate.Parse("Shapes/Fuzz", text); }
        catch (Exception e) when (e is FormatException or JsonException) { }
        // Errors logged by the direct parse must not vouch for the store: its own refusal has to
        // be logged again below.
        sink.Raised = false;

        // The path the game takes: a file under the content root, loaded through the store.
        File.WriteAllText(Path.Combine(_scratch, "Shapes", "Fuzz.json"), text);
        // Each input overwrites the same Fuzz.json, so a fresh store makes sure nothing kept from
        // an earlier input is handed back.
        var store = new ResourceStore(_scratch);
        VisualTemplate.RegisterLoader(store);
        var loaded = store.Load<VisualTemplate>("Shapes/Fuzz");
        // Only acceptance is compared, not content. The exception is built but not thrown, so the
        // mismatch is reported as "escaped" with no stack trace.
        if ((loaded == null) != (direct == null))
            return new ReadResult(false, new InvalidOperationException("the store and the reader disagree on this input"));
        if (loaded == null) return new ReadResult(false, null);

        // An accepted template must also make a visual whose particles play within their bounds.
        var world = new RenderWorld();
        // The trial play belongs to the same job, so its exceptions, time and allocations count
        // against the input as well.
        var v = world.Instantiate(loaded, "Fuzz");
        foreach (var e in v.Emitters) e.Play();
        for (var f = 0; f < 3; f++) world.Update(0.1f);
        world.CollectSprites();
        world.Destroy(v);
        return new ReadResult(true, null);
    }

    private static ReadResult ReadScore(string text)
    {
        // A null clip is a refusal, and Run then expects an error line to have been logged during
        // this call.
        var clip = ScoreClip.FromText(text, "Fuzz", "fuzz.score");
        if (clip == null) return new ReadResult(false, null);
        using var stream = clip.OpenStream();
        // Reading one block of 1920 floats takes an accepted score beyond parsing, so a fault that
        // shows only when samples are pulled is caught too.
        var block = new float[2 * 960];
        stream.Read(block);
        return new ReadResult(true, null);
    }

    // ---- templates ----

    private static readonly string[] TemplateKeys =
    [
        "properties", "sprites", "particles", "size", "hit", "image", "x", "y", "width", "height", "rotation", "color",
        "layer", "order", "spin", "ignoreRotation", "count", "duration", "lifetime", "lifetimeJitter", "speedMin",
        "speedMax", "drag", "sizeStart", "sizeEnd", "colorStart", "colorEnd", "radius",
    ];

    /// <summary>
    /// Each entry must itself be valid JSON: it is parsed while the input is being built, outside
    /// ReadOne, so a malformed one would abort the run instead of becoming a failure.
    /// </summary>
    private static readonly string[] JsonOddities =
    [
        "[]", "{}", "\"big\"", "\"x\"", "5", "1", "0", "-1", "true", "false", "null", "2147483647", "50000000", "1e39",
        "-1e39", "0.5", "4096", "4097", "\"#FF0000\"", "\"#FF00\"", "\"Effect\"", "\"NoSuchLayer\"", "1.5", "-0",
        new string('[', 20) + "1" + new string(']', 20), "\"" + new string('a', 300) + "\"",
    ];

    private string NextTemplate()
    {
        var seed = _seeds[_rng.Next(_seeds.Count)];
        // Half the inputs are tree edits, which stay well-formed and so reach the checks behind
        // the JSON parser. Three in ten are character edits, which can break the syntax, and two
        // in ten are random trees.
        switch (_rng.Next(10))
        {
            case < 5: return MutateJsonTree(seed);
            case < 8: return MutateText(seed, "{}[]\":,0123456789.-eE truefalsnul#", 1 + _rng.Next(6));
            // A JSON null is a null reference in JsonNode, so its text has to be supplied by hand.
            default: return RandomJson(0)?.ToJsonString() ?? "null";
        }
    }

    private string MutateJsonTree(string seed)
    {
        JsonNode? root;
        // Comments and trailing commas are tolerated in the seed but do not survive, since the
        // tree is written back as plain JSON. A seed that does not parse gets character edits
        // instead.
        try { root = JsonNode.Parse(seed, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return MutateText(seed, "{}[]\":,", 3); }
        if (root == null) return seed;
        for (var n = 1 + _rng.Next(3); n > 0; n--)
        {
            // Collected anew each round, because the round before may have removed nodes or added
            // new ones.
            var nodes = new List<JsonNode>();
            Collect(root, nodes);
            var target = nodes[_rng.Next(nodes.Count)];
            var parent = target.Parent;
            // 0 multiplies an array's entries, 1 to 6 put in an oddity, 7 and 8 a random subtree,
            // and 9 removes the node. The root has no parent to be replaced in, so a round that
            // picks it changes something only when it is a non-empty array and the pick is 0.
            var pick = _rng.Next(10);
            if (parent == null || pick == 0)
            {
                if (pick == 0 && target is JsonArray arr && arr.Count > 0)
                {
                    // Many copies of one entry: past the bound of sprites or bursts.
                    var copy = arr[_rng.Next(arr.Count)]?.ToJsonString() ?? "null";
                    // A JsonNode can have only one parent, so every copy is parsed afresh. At
                    // least 10 are added.
                    for (var k = 0; k < 10 + _rng.Next(100); k++) arr.Add(JsonNode.Parse(copy));
                }
                continue;
            }
            var replacement = pick < 7 ? JsonNode.Parse(JsonOddities[_rng.Next(JsonOddities.Length)]) : RandomJson(2);
            if (parent is JsonObject obj)
            {
                // Matched by reference, because several members can hold equal values, such as
                // "x": 0 and "y": 0.
                var key = obj.First(kv => ReferenceEquals(kv.Value, target)).Key;
                if (pick == 9) obj.Remove(key);
                else obj[key] = replacement;
            }
            else if (parent is JsonArray list)
            {
                var at = list.IndexOf(target);
                if (pick == 9) list.RemoveAt(at);
                else list[at] = replacement;
            }
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Lists the node before its descendants, so the list is never empty. JSON nulls have no node
    /// and cannot be picked as targets.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) { foreach (var kv in o) if (kv.Value != null) Collect(kv.Value, into); }
        else if (node is JsonArray a) { foreach (var e in a) if (e != null) Collect(e, into); }
    }

    private JsonNode? RandomJson(int depth)
    {
        // Above depth 4 only cases 3 to 7 remain, which are all leaves, so the recursion ends.
        // Starting at 0 allows five nested containers, starting at 2 allows three.
        switch (depth > 4 ? 3 + _rng.Next(5) : _rng.Next(8))
        {
            case 0:
            case 1:
                var o = new JsonObject();
                // A key drawn twice overwrites its earlier value, so the object may end up with
                // fewer members than were drawn.
                for (var i = _rng.Next(6); i > 0; i--) o[TemplateKeys[_rng.Next(TemplateKeys.Length)]] = RandomJson(depth + 1);
                return o;
            case 2:
                var a = new JsonArray();
                for (var i = _rng.Next(5); i > 0; i--) a.Add(RandomJson(depth + 1));
                return a;
            case 3: return JsonValue.Create(_rng.Next(4) switch { 0 => _rng.NextDouble(), 1 => _rng.Next(-10, 100), 2 => 1e38 * _rng.NextDouble(), _ => _rng.Next() });
            case 4: return JsonValue.Create(_rng.Next(2) == 0);
            case 5: return null;
            default: return JsonNode.Parse(JsonOddities[_rng.Next(JsonOddities.Length)]);
        }
    }

    // ---- scores ----

    private static readonly string[] ScoreTokens =
    [
        "c4", "c#5/8", "[a3 c4 e4]/8", "r", "r/3840", "r/1*10000", "c4~", "c4/4~ c4", "|", "$m", "$m*10000", "$n*9999",
        "k", "[k h]/16", "mf", "vel=2", "gate=0.05", "roll=1", "/0", "*0", "c4/4...", "]", "[", "#",
    ];

    /// <summary>
    /// Lines are drawn independently of one another, so a score can get an "end" without a
    /// "repeat", or a "play" before its pattern.
    /// </summary>
    private static readonly string[] ScoreLines =
    [
        "repeat 10000", "repeat 9999", "end", "play A 10000", "play B 10000", "pattern A", "pattern B", "marker M",
        "tempo 10", "tempo 1000", "tempo 120", "time 64/1", "time 1/32", "tail 30", "master 4", "voice z drums",
        "voice y lead volume=4 transpose=48", "macro m = c4/3840 c4 c4 c4 c4 c4 c4 c4 c4 c4", "macro n = $m*10000",
        "macro o = $n*10000", "macro e =", "macro e2 = $e*10000 $e*10000", "",
    ];

    private string NextScore()
    {
        var seed = _seeds[_rng.Next(_seeds.Count)];
        // Four in ten are line edits, two in ten character edits, and four in ten scores built
        // from the two tables.
        switch (_rng.Next(10))
        {
            case < 4: return MutateLines(seed);
            case < 6: return MutateText(seed, "cdefgab#r/*0123456789[]|$~!.=: \n", 1 + _rng.Next(8));
            default: return RandomScore();
        }
    }

    private string MutateLines(string seed)
    {
        var lines = new List<string>(seed.Split('\n'));
        for (var n = 1 + _rng.Next(5); n > 0; n--)
        {
            // May equal lines.Count, one past the last line: insertions then append, while the
            // cases that need an existing line do nothing.
            var at = _rng.Next(lines.Count + 1);
            switch (_rng.Next(6))
            {
                case 0: if (at < lines.Count) lines.RemoveAt(at); break;
                case 1: if (at < lines.Count) lines.Insert(at, lines[at]); break;
                case 2: lines.Insert(at, ScoreLines[_rng.Next(ScoreLines.Length)]); break;
                case 3:
                    // A block of lines wrapped in a large repeat.
                    lines.Insert(at, "repeat " + (1 + _rng.Next(10000)).ToString(CultureInfo.InvariantCulture));
                    lines.Insert(Math.Min(lines.Count, at + 1 + _rng.Next(20)), "end");
                    break;
                default:
                    if (at >= lines.Count) break;
                    var tokens = new List<string>(lines[at].Split(' '));
                    var t = _rng.Next(tokens.Count + 1);
                    // Half the time a token is inserted, otherwise the numbers of an existing one
                    // are swapped; a position past the last token then leaves the line unchanged.
                    if (_rng.Next(2) == 0) tokens.Insert(t, ScoreTokens[_rng.Next(ScoreTokens.Length)]);
                    else if (t < tokens.Count) tokens[t] = RandomNumberIn(tokens[t]);
                    lines[at] = string.Join(' ', tokens);
                    break;
            }
        }
        return string.Join('\n', lines);
    }

    private string RandomNumberIn(string token)
    {
        var digits = new[] { "0", "1", "3", "7", "64", "3840", "9999", "10000", "10001", "2147483647", "99999999999" };
        var sb = new StringBuilder();
        var replaced = false;
        foreach (var c in token)
        {
            // A whole run of digits becomes one drawn number, not one per digit: "c4/16" can turn
            // into "c3840/0". The flag is cleared at the next non-digit, so each run gets its own
            // draw, and a token without digits comes back unchanged.
            if (char.IsAsciiDigit(c)) { if (!replaced) sb.Append(digits[_rng.Next(digits.Length)]); replaced = true; }
            else { sb.Append(c); replaced = false; }
        }
        return sb.ToString();
    }

    private string RandomScore()
    {
        // Declares the two voices that the "a:" and "d:" lines below write to.
        var sb = new StringBuilder("voice a lead\nvoice d drums\n");
        for (var n = 3 + _rng.Next(10); n > 0; n--)
        {
            if (_rng.Next(3) == 0) { sb.Append(ScoreLines[_rng.Next(ScoreLines.Length)]).Append('\n'); continue; }
            sb.Append(_rng.Next(2) == 0 ? "a:" : "d:");
            for (var k = 1 + _rng.Next(12); k > 0; k--) sb.Append(' ').Append(ScoreTokens[_rng.Next(ScoreTokens.Length)]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- shared ----

    private string MutateText(string seed, string alphabet, int edits)
    {
        var sb = new StringBuilder(seed);
        for (var n = 0; n < edits; n++)
        {
            var at = sb.Length == 0 ? 0 : _rng.Next(sb.Length);
            // Clipped to what is left of the text: with 10 characters and at = 7, at most 3 are
            // taken. On an empty text both values are 0, so only the single-character insert has
            // an effect.
            var len = Math.Min(sb.Length - at, 1 + _rng.Next(16));
            switch (_rng.Next(5))
            {
                case 0: sb.Remove(at, len); break;
                case 1: sb.Insert(at, alphabet[_rng.Next(alphabet.Length)]); break;
                case 2: if (len > 0) sb[at] = alphabet[_rng.Next(alphabet.Length)]; break;
                case 3: sb.Insert(at, sb.ToString(at, len)); break;
                // Cuts off everything from the position on, as in a file that was only partly
                // written; at 0 nothing remains.
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Notes whether an error line was logged for the current input (any thread: the worker logs).</summary>
    private sealed class ErrorFlag : ILogSink
    {
        public volatile bool Raised;
        /// <summary>
        /// Only the Error level counts; a refusal that logs a mere warning is still reported as
        /// silent.
        /// </summary>
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) Raised = true; }
    }

    /// <summary>One background thread that runs each input and reports its time and allocations.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Thread _thread;
        private readonly SemaphoreSlim _go = new(0);
        private readonly SemaphoreSlim _done = new(0);
        /// <summary>
        /// This field and _outcome need no lock, because the semaphores order the access: the job
        /// is written before _go is released, and the outcome is read only after _done was
        /// obtained.
        /// </summary>
        private Func<ReadResult>? _job;
        private (ReadResult, TimeSpan, long) _outcome;
        private volatile bool _stop;

        public Worker()
        {
            // A background thread does not keep the process alive when a reader hangs.
            _thread = new Thread(Loop) { IsBackground = true, Name = "fuzz reader" };
            _thread.Start();
        }

        public (ReadResult Result, TimeSpan Elapsed, long Allocated)? Run(Func<ReadResult> job, TimeSpan limit)
        {
            _job = job;
            _go.Release();
            // After a null the worker must not be given another job: the late one would still
            // release _done, and its outcome would be taken for that of the next input.
            if (!_done.Wait(limit)) return null;
            return _outcome;
        }

        private void Loop()
        {
            while (true)
            {
                _go.Wait();
                if (_stop) return;
                // The counter is cumulative and belongs to the calling thread, so it has to be
                // read here on the worker, before and after the job. Allocations on other threads
                // are not included.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                var result = _job!();
                _outcome = (result, clock.Elapsed, GC.GetAllocatedBytesForCurrentThread() - before);
                _done.Release();
            }
        }

        public void Dispose()
        {
            // Set before the release, so that the woken loop sees it and returns instead of
            // running the old job again. The thread is not joined, so a stuck reader cannot block
            // the caller.
            _stop = true;
            _go.Release();
        }
    }
}
