using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Zorvane.Server.Verification;

/// <summary>
/// Takes jobs from the queue one at a time and re-simulates their replays headless. The score a run is ranked with is
/// the one this simulation reached; the client's claimed score is only compared with it (a difference flags the run).
/// The same loop runs inside the server and in the separate verifier process.
/// </summary>
public sealed class VerificationWorker(JobQueue queue, string name, ILogger logger)
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(10);
    public static readonly string Build = ReplayRecorder.BuildName();

    public TimeSpan IdleDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public string Name => name;

    public async Task RunAsync(CancellationToken ct)
    {
        var lastSweep = Stopwatch.StartNew();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (lastSweep.Elapsed > SweepEvery)
                {
                    lastSweep.Restart();
                    if (await queue.SweepAsync(ct) is > 0 and var n) logger.LogWarning("{Worker}: {Count} jobs dead after their worker stopped on every try", name, n);
                }
                if (!await RunOnceAsync(ct)) await Task.Delay(IdleDelay, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException)
            {
                // The database went away: the claim (if any) runs out and is taken again; wait and go on.
                logger.LogWarning("{Worker}: the database cannot be reached ({Message}); trying again", name, e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { break; }
            }
        }
    }

    /// <summary>Verifies the next job if there is one; false when the queue had none for this build.</summary>
    public async Task<bool> RunOnceAsync(CancellationToken ct = default)
    {
        var job = await queue.ClaimAsync(Replay.SimulationVersion, name, ct);
        if (job == null) return false;
        Verdict verdict;
        try
        {
            verdict = Judge(job);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError("{Worker}: run {Run} could not be verified (try {Try} of {Max}): {Message}", name, job.RunId, job.Attempts, queue.MaxAttempts, e.Message);
            await queue.FailAsync(job, e.Message);
            return true;
        }
        var flags = verdict.Stats?.Flags() ?? [];
        if (flags.Length > 0)
            logger.LogWarning("{Worker}: run {Run} flagged for review ({Flags}): {Stats}", name, job.RunId, string.Join(", ", flags), verdict.Stats);
        if (verdict.Score is { } score && job.ClaimedScore is { } claimed && claimed != score)
        {
            flags = [.. flags, "claimed_score"];
            logger.LogWarning("{Worker}: run {Run} claimed the score {Claimed}, its replay re-simulates to {Score}: flagged", name, job.RunId, job.ClaimedScore, verdict.Score);
        }
        if (!await queue.CompleteAsync(job, verdict, Build, name, flags))
            logger.LogWarning("{Worker}: run {Run}: the claim ran out before the verdict; another worker has it", name, job.RunId);
        else
            logger.LogInformation("{Worker}: run {Run} {Outcome}: {Message}", name, job.RunId, verdict.Outcome, verdict.Message);
        return true;
    }

    /// <summary>The verdict on a job's replay; throws when this worker cannot judge it (the job is tried again).</summary>
    public static Verdict Judge(Job job)
    {
        Replay replay;
        try
        {
            replay = Replay.FromBytes(job.Replay);
        }
        catch (ReplayFormatException e)
        {
            return new Verdict("refused", null, e.Message, "replay_damaged");
        }
        var statistics = new InputStatistics();
        var result = ReplayVerifier.Verify(replay, new StageHarnessOptions { Observers = [statistics] });
        return result.Outcome switch
        {
            // A verified replay's end is the one the simulation reached (the verifier compares them).
            VerifyOutcome.Verified when replay.End is { } end => new Verdict("verified", end.Score, result.Message, null, statistics.Result()),
            VerifyOutcome.Verified => new Verdict("refused", null, "the replay has no result", "replay_damaged"),
            VerifyOutcome.Diverged => new Verdict("refused", null, result.Message, "mismatch"),
            _ => throw new InvalidOperationException(result.Message),
        };
    }
}
