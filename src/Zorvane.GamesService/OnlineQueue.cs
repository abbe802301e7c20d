using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.GamesService;

/// <summary>
/// A submission: the run it was played under, its score, the replay and how often it was tried. Once the server
/// took it the replay is dropped and the record follows the run (<see cref="SentAt"/>; <see cref="NotBefore"/> is
/// the next time its state is asked, <see cref="Attempts"/> how often it was); once judged it keeps the server's
/// verdict ("ranked" with the rank, "refused" with the reason, or "failed").
/// </summary>
internal sealed record QueuedRun(string Server, string Board, string Song, string Token, DateTimeOffset IssuedAt, string PlayerName,
    long Score, DateTimeOffset NotBefore, int Attempts, byte[]? Replay,
    DateTimeOffset? SentAt = null, string? Verdict = null, int? Rank = null, string? Reason = null, DateTimeOffset? JudgedAt = null)
{
    public bool IsSent => SentAt != null;
    public bool IsJudged => Verdict != null;
}

/// <summary>
/// The submissions, one file each in "online-queue" in the data folder, named by the run's token. A submission is
/// written here before it is sent, so a crash or a server that is down loses nothing and a run is sent under the
/// token it was played under. A run the server took stays as a small record until its verification is known (so a
/// later start still asks), then keeps the verdict for <see cref="KeepJudged"/>; a refusal at the send removes it.
/// </summary>
internal sealed class OnlineQueue
{
    public const string FolderName = "online-queue";
    public static readonly TimeSpan KeepJudged = TimeSpan.FromDays(30);
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public OnlineQueue(string dataDirectory) => Folder = Path.Combine(dataDirectory, FolderName);

    public string Folder { get; }

    /// <summary>A token the server issued is base64url; anything else is no file name of ours.</summary>
    public static bool IsToken(string token) => token.Length is >= 16 and <= 128 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private string PathOf(string token) => Path.Combine(Folder, token + ".json");

    public void Put(QueuedRun run)
    {
        if (!IsToken(run.Token)) throw new ArgumentException("not a run token", nameof(run));
        AtomicFile.WriteAllBytes(PathOf(run.Token), JsonSerializer.SerializeToUtf8Bytes(run, Json), OnlineAccount.Mode);
    }

    /// <summary>The record of a run, or null when there is none or it cannot be read.</summary>
    public QueuedRun? Get(string token)
    {
        if (!IsToken(token) || !File.Exists(PathOf(token))) return null;
        try { return JsonSerializer.Deserialize<QueuedRun>(File.ReadAllBytes(PathOf(token)), Json); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    public void Remove(string token)
    {
        if (IsToken(token)) File.Delete(PathOf(token));
    }

    /// <summary>
    /// Every record, the oldest run first; a damaged file is set aside with a warning, a verdict older than
    /// <see cref="KeepJudged"/> (by <paramref name="now"/>) is removed.
    /// </summary>
    public List<QueuedRun> All(DateTimeOffset now)
    {
        var runs = new List<QueuedRun>();
        if (!Directory.Exists(Folder)) return runs;
        // What a write killed half-way left; only the send lock's holder reads the folder, so no live write is among them.
        foreach (var temp in Directory.EnumerateFiles(Folder, ".*.tmp"))
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        foreach (var file in Directory.EnumerateFiles(Folder, "*.json"))
        {
            try
            {
                var run = JsonSerializer.Deserialize<QueuedRun>(File.ReadAllBytes(file), Json);
                if (run == null || !IsToken(run.Token) || (run.Replay == null && !run.IsSent) || Path.GetFileNameWithoutExtension(file) != run.Token) throw new JsonException("not a queued run");
                if (run.JudgedAt is { } judged && now - judged > KeepJudged) File.Delete(file);
                else runs.Add(run);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
            {
                var aside = AtomicFile.SetAside(file);
                Log.Warning("[OnlineGamesService] A waiting submission " + file + " could not be read" + (aside != null ? "; kept as " + aside : ""));
            }
        }
        runs.Sort((a, b) => a.IssuedAt.CompareTo(b.IssuedAt));
        return runs;
    }
}
