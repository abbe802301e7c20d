namespace Zorvane.App;

/// <summary>How one play ended. Practice plays publish one too; whoever keeps records ignores them.</summary>
public sealed class PlayResult
{
    public PlayResult(BeatInfo beatInfo, bool cleared, int score, bool isPractice)
    {
        _BeatInfo = beatInfo;
        _Cleared = cleared;
        _Score = score;
        _IsPractice = isPractice;
    }

    public BeatInfo _BeatInfo { get; }
    /// <summary>The player did not die in this play.</summary>
    public bool _Cleared { get; }
    public int _Score { get; }
    public bool _IsPractice { get; }
    /// <summary>The play's replay file (its bytes, packed when first asked for), when the stage recorded it.</summary>
    public Lazy<byte[]>? _Replay { get; init; }
}

/// <summary>
/// The one outlet of finished plays: the song records and the games service subscribe, the stage publishes.
/// Subscribers run in the order they subscribed, on the main thread, before the result window opens.
/// </summary>
public sealed class PlayResults
{
    public event Action<PlayResult>? Published;

    public void Publish(PlayResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Published?.Invoke(result);
    }
}
