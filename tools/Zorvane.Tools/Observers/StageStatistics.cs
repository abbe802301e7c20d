/*
 * Folds the callbacks of a play into running totals that can be read at any moment. OnFrameEnd
 * raises the peaks from the sizes of the game's lists as the frame closes, while OnResult and
 * OnFault set the outcome and score. Nothing is reset when a play loads, so one instance used
 * across retries keeps its peaks and adds up its frames.
 */
namespace Zorvane.Tools.Observers;

/// <summary>Peak mover counts and frame counts of a play (what the headless runner summarises).</summary>
public sealed class StageStatistics : IStageObserver
{
    public int Frames { get; private set; }
    public int PeakPlayers { get; private set; }
    public int PeakShots { get; private set; }
    public int PeakEnemies { get; private set; }
    public int PeakBullets { get; private set; }
    /// <summary>The first frame with the peak of live bullets (the densest moment to draw), or -1.</summary>
    public int PeakBulletsFrame { get; private set; } = -1;
    public int PeakEffects { get; private set; }
    public int Plays { get; private set; }
    /// <summary>
    /// Stays "None" until a result or a fault arrives; the later of the two overwrites the earlier.
    /// </summary>
    public string Outcome { get; private set; } = "None";
    public int Score { get; private set; }
    public int LastFrame { get; private set; } = -1;

    public void OnPlayLoading(GameSystem game, bool isRetry) => Plays++;

    public void OnFirstMove(GameSystem game, Mover mover) { }

    public void OnFrameEnd(GameSystem game)
    {
        Frames++;
        LastFrame = game._Frame;
        PeakPlayers = Math.Max(PeakPlayers, game._Players.Count);
        PeakShots = Math.Max(PeakShots, game._Shots.Count);
        PeakEnemies = Math.Max(PeakEnemies, game._Enemys.Count);
        // The strict comparison keeps the earliest frame of a tie, and the test for -1 lets the
        // first frame in even with no bullets: counts 0, 5, 5 on frames 0, 1, 2 leave the peak at
        // frame 1.
        if (game._Bullets.Count > PeakBullets || PeakBulletsFrame < 0)
        {
            PeakBullets = game._Bullets.Count;
            PeakBulletsFrame = game._Frame;
        }
        PeakEffects = Math.Max(PeakEffects, game._Effects.Count);
    }

    public void OnFault(GameSystem game, string reason)
    {
        Outcome = "Fault (" + reason + ")";
        Score = game._Score;
    }

    public void OnResult(GameSystem game, bool cleared)
    {
        Outcome = cleared ? "Clear" : "GameOver";
        Score = game._Score;
    }
}
