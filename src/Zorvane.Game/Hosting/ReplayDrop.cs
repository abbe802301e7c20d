using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>
/// A replay file dropped on the window is kept among the player's replays of its song, as an imported file is; a
/// notice says so, or why not (a damaged file, another song's content, a version this build cannot play).
/// </summary>
public static class ReplayDrop
{
    public static void Attach(Runtime runtime) => runtime.FilesDropped += paths =>
    {
        foreach (var path in paths) Import(runtime, path);
    };

    /// <summary>Imports one file; <paramref name="done"/> gets the notice's text once it is known.</summary>
    public static void Import(Runtime runtime, string path, Action<string>? done = null)
    {
        var texts = runtime.Localization;
        void Tell(string text)
        {
            Log.Info("[ReplayDrop] " + path + ": " + text);
            UIToast.Show(runtime, text);
            done?.Invoke(text);
        }
        void Refuse(string reason) => Tell(texts.Format(UIStringKey._toastReplayNotImported, reason));

        byte[] bytes;
        Replay replay;
        try
        {
            (bytes, replay) = ReplayFiles.Read(path);
        }
        catch (ReplayFormatException e)
        {
            Log.Warning("[ReplayDrop] " + path + " is not imported: " + e.Message);
            Refuse(texts.Text(UIStringKey._toastReplayDamaged));
            return;
        }
        if (ReplayVerifier.CannotVerify(replay) is { } why)
        {
            Log.Warning("[ReplayDrop] " + path + " is not imported: " + why);
            var song = SongTitle(runtime, replay.Song);
            Refuse(replay.Simulation != Replay.SimulationVersion ? texts.Format(UIStringKey._toastReplayOtherVersion, replay.Simulation)
                : ScriptRegistry.FindScriptType(replay.Song) == null ? texts.Format(UIStringKey._toastReplayUnknownSong, replay.Song)
                : texts.Format(UIStringKey._toastReplayOtherContent, song));
            return;
        }
        Define.InitCommonSystems();
        var beat = GlobalSystem._Instance!._BeatCatalog.Find(replay.Song);
        if (beat == null)
        {
            Refuse(texts.Format(UIStringKey._toastReplayUnknownSong, replay.Song));
            return;
        }
        var score = replay.End?.Score ?? 0;
        runtime.Games.Active.ImportReplay(Define.GetSongLeaderboardID(beat), score, bytes, outcome =>
        {
            if (outcome == ReplayImport.Kept) Tell(texts.Format(UIStringKey._toastReplayImported, SongTitle(runtime, replay.Song), score));
            else Refuse(texts.Text(outcome == ReplayImport.AlreadyKept ? UIStringKey._toastReplayAlreadyKept : UIStringKey._toastReplayNotKept));
        });
    }

    private static string SongTitle(Runtime runtime, string song) =>
        GlobalSystem._Instance?._BeatCatalog.Find(song) is { } beat ? beat._titleString.GetLocalizedString(runtime.Localization) : song;
}
