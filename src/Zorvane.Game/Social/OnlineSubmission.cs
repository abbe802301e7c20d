namespace Zorvane.Social;

/// <summary>Where a play stands with the online board: what the result window says under the score.</summary>
public enum OnlineSubmissionState { Sending, Sent, Waiting, Refused, NoRun }

/// <summary>
/// A play's submission to the online board as the result window follows it: sending, sent, waiting in the queue,
/// refused (with the server's reason), or never to be sent (the play started without a run, so it stays local).
/// </summary>
public sealed class OnlineSubmission
{
    public OnlineSubmissionState _State { get; private set; } = OnlineSubmissionState.Sending;
    /// <summary>The server's reason code of a refusal.</summary>
    public string? _Reason { get; private set; }

    public event Action? Changed;

    /// <summary>A play that got no run: the server could not be reached, or it refused one (its code, e.g. "content_mismatch").</summary>
    public static OnlineSubmission NoRun(string? reason = null) => new() { _State = OnlineSubmissionState.NoRun, _Reason = reason };

    /// <summary>Sent or refused: nothing changes it any more.</summary>
    public bool _IsFinal => _State is OnlineSubmissionState.Sent or OnlineSubmissionState.Refused or OnlineSubmissionState.NoRun;

    /// <summary>Takes the service's word on it; a "waiting" that arrives after the run was settled changes nothing.</summary>
    public void Settle(SubmitOutcome outcome)
    {
        if (_IsFinal) return;
        _State = outcome.State switch
        {
            SubmitState.Sent => OnlineSubmissionState.Sent,
            SubmitState.Waiting => OnlineSubmissionState.Waiting,
            _ => OnlineSubmissionState.Refused,
        };
        _Reason = outcome.State == SubmitState.Refused ? outcome.Reason : null;
        Changed?.Invoke();
    }

    /// <summary>The reasons that have a text of their own; any other refusal says only that it was refused.</summary>
    public static readonly IReadOnlyList<string> _ReasonsWithText =
        ["replay_damaged", "token_unknown", "token_not_yours", "token_used", "practice", "header_mismatch", "too_soon", "input_duplicate", "too_large", "mismatch", "not_kept"];

    /// <summary>The UI table's key of what the result window says.</summary>
    public string _TextKey => _State switch
    {
        OnlineSubmissionState.Sending => "Result_OnlineSending",
        OnlineSubmissionState.Sent => "Result_OnlineSent",
        OnlineSubmissionState.Waiting => "Result_OnlineWaiting",
        // The server was reached but ranks other content or another simulation: an older or newer game than its own.
        OnlineSubmissionState.NoRun => _Reason == "content_mismatch" ? "Result_OnlineNoRun_content_mismatch" : "Result_OnlineNoRun",
        _ => RefusalKey(_Reason),
    };

    public static string RefusalKey(string? reason) =>
        "Result_OnlineRefused" + (reason != null && _ReasonsWithText.Contains(reason) ? "_" + reason : "");
}
