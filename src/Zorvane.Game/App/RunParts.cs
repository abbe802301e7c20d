namespace Zorvane.App;

/// <summary>
/// The parts of a run that live in the folders above its state: the song records and the games service. The run's
/// state and <see cref="Define"/> reach them through these. Start-up joins the game's own once for the process
/// (Hosting/GameBoot): the same code for every runtime, while each runtime keeps its own instances in its state slots.
/// </summary>
public static class RunParts
{
    private static Func<PlayResults, ISongRecords>? _songRecords;
    private static IGamesLink? _games;

    public static void Join(Func<PlayResults, ISongRecords> songRecords, IGamesLink games)
    {
        ArgumentNullException.ThrowIfNull(songRecords);
        ArgumentNullException.ThrowIfNull(games);
        _songRecords = songRecords;
        _games = games;
    }

    /// <summary>New song records that follow <paramref name="results"/>.</summary>
    public static ISongRecords CreateSongRecords(PlayResults results) => (_songRecords ?? throw NotJoined())(results);

    public static IGamesLink _Games => _games ?? throw NotJoined();

    private static InvalidOperationException NotJoined() =>
        new("[RunParts] The song records and the games service were not joined to the run's state (GameBoot joins them when the game's assembly loads)");
}
