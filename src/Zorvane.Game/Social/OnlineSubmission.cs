namespace Zorvane.Social;

/// <summary>Where a play stands with the online board: what the result window says under the score.</summary>
public enum OnlineSubmissionState { Sending, Sent, Waiting, Refused, NoRun, Ranked }

/// <summary>
/// A play's submission to the online board as the result window follows it: sending, waiting in the queue, sent
/// (the server verifies it later), then ranked or refused (with the server's reason), or never to be sent (the
/// play started without a run, so it stays local).
/// </summary>
public sealed class OnlineSubmission
{
    public OnlineSubmissionState _State { get; private set; } = OnlineSubmissionState.Sending;
    /// <summary>The server's reason code of a refusal, or why a submission waits.</summary>
    public string? _Reason { get; private set; }
    /// <summary>The ranked run's place on the board (null: the player's best run there is another).</summary>
    public int? _Rank { get; private set; }

    public event Action? Changed;

    /// <summary>A play that got no run: the server could not be reached, or it refused one (its code, e.g. "content_mismatch").</summary>
    public static OnlineSubmission NoRun(string? reason = null) => new() { _State = OnlineSubmissionState.NoRun, _Reason = reason };

    /// <summary>Ranked or refused (or never sent): nothing changes it any more.</summary>
    public bool _IsFinal => _State is OnlineSubmissionState.Ranked or OnlineSubmissionState.Refused or OnlineSubmissionState.NoRun;

    /// <summary>Takes the service's word on it; a "waiting" or "sent" that arrives after the run went further changes nothing.</summary>
    public void Settle(SubmitOutcome outcome)
    {
        if (_IsFinal || (_State == OnlineSubmissionState.Sent && outcome.State is SubmitState.Sent or SubmitState.Waiting)) return;
        _State = outcome.State switch
        {
            SubmitState.Sent => OnlineSubmissionState.Sent,
            SubmitState.Waiting => OnlineSubmissionState.Waiting,
            SubmitState.Ranked => OnlineSubmissionState.Ranked,
            _ => OnlineSubmissionState.Refused,
        };
        _Reason = outcome.State is SubmitState.Refused or SubmitState.Waiting ? outcome.Reason : null;
        _Rank = outcome.State == SubmitState.Ranked ? outcome.Rank : null;
        Changed?.Invoke();
    }

    /// <summary>The reasons that have a text of their own; any other refusal says only that it was refused.</summary>
    public static readonly IReadOnlyList<string> _ReasonsWithText =
        ["replay_damaged", "token_unknown", "token_not_yours", "token_used", "practice", "header_mismatch", "too_soon", "input_duplicate", "too_large", "mismatch", "failed", "not_kept"];

    /// <summary>A play waits or got no run because the server does not know the saved key: the player has to sign in again.</summary>
    public const string _unauthorized = "unauthorized";

    /// <summary>The UI table's key of what the result window says.</summary>
    public string _TextKey => _State switch
    {
        OnlineSubmissionState.Sending => "Result_OnlineSending",
        OnlineSubmissionState.Sent => "Result_OnlineSent",
        OnlineSubmissionState.Waiting => _Reason == _unauthorized ? "Result_OnlineWaiting_unauthorized" : "Result_OnlineWaiting",
        OnlineSubmissionState.Ranked => _Rank != null ? "Result_OnlineRanked" : "Result_OnlineRanked_belowBest",
        // The server was reached but ranks other content or another simulation: an older or newer game than its own.
        OnlineSubmissionState.NoRun => _Reason is "content_mismatch" or _unauthorized ? "Result_OnlineNoRun_" + _Reason : "Result_OnlineNoRun",
        _ => RefusalKey(_Reason),
    };

    /// <summary>What the result window says, in the current language ("Ranked: #3").</summary>
    public string Text(LocalizationService texts) =>
        _State == OnlineSubmissionState.Ranked && _Rank is { } rank ? texts.Format(_TextKey, rank) : texts.Text(_TextKey);

    public static string RefusalKey(string? reason) =>
        "Result_OnlineRefused" + (reason != null && _ReasonsWithText.Contains(reason) ? "_" + reason : "");
}
