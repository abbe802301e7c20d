using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>Constants and helpers every scene shares.</summary>
public static class Define
{
    public const int _fps = 60;
    public const string _uiMessageBoxPath = "UI/UIMessageBox";
    public const string _uiOptionPath = "UI/UIOption";
    public const string _uiAboutPath = "UI/UIAbout";
    public const string _uiStageText = "UI/UIStageText";
    public const string _uiHeaderPanel = "UI/UIHeaderPanel";
    public const string _uiStageScreen = "UI/StageScreen";
    public const string _uiLoadingPath = "UI/UILoading";
    public const string _uiPausePath = "UI/UIPause";
    public const string _uiResultPath = "UI/UIResult";
    public const string _uiStageFaultPath = "UI/UIStageFault";
    public const string _uiTitle = "UI/UITitle";
    public const string _uiBeatList = "UI/UIBeatList";
    public const string _uiBeatListItem = "UI/UIBeatListItem";
    public const string _uiBeatReady = "UI/UIBeatReady";
    public const string _uiPractice = "UI/UIPractice";
    public const string _uiLeaderboardPath = "UI/UILeaderboard";
    public const string _uiAchievementsPath = "UI/UIAchievements";
    public const string _albumArtRoot = "AlbumArts";
    public const string _songRoot = "Sounds";

    private static Preferences Prefs => Runtime.Current.Preferences;

    public const string _uiCalibrationPath = "UI/UICalibration";
    public const string _uiBindKeyPath = "UI/UIBindKey";

    /// <summary>60 frames a second; vertical sync only when the player turned it on (off by default).</summary>
    public static void SetFPS()
    {
        var screen = Runtime.Current.Screen;
        screen.VSync = GlobalSystem._Instance?._Config._VSync ?? false;
        screen.TargetFrameRate = _fps;
    }

    /// <summary>
    /// Creates the process-wide state the first time any scene asks; later calls find it. The games service
    /// subscribes to the play results once both exist.
    /// </summary>
    public static void InitCommonSystems()
    {
        var global = GlobalSystem._Instance;
        if (global == null)
        {
            global = GlobalSystem.CreateInstance()!;
            if (SocialSystem._Instance is { } social) Subscribe(social, global);
        }
        if (SocialSystem._Instance == null && SocialSystem.CreateInstance() is { } created) Subscribe(created, global);
    }

    private static void Subscribe(SocialSystem social, GlobalSystem global)
    {
        social.SubscribeTo(global._PlayResults);
        social.SubscribeTo(global._SongRecords);
    }

    public static string ConverBeatLength(int sec) =>
        (sec / 60).ToString(CultureInfo.InvariantCulture) + ":" + (sec % 60).ToString("00", CultureInfo.InvariantCulture);

    public static string GetSongClearedPrefKey(BeatInfo beatInfo) => string.Format(CultureInfo.InvariantCulture, "Song_{0}_Cleared", beatInfo._namespace);
    public static bool IsSongCleared(BeatInfo beatInfo) => Prefs.GetInt(GetSongClearedPrefKey(beatInfo), 0) != 0;
    public static void SetSongCleared(BeatInfo beatInfo, bool cleared) => Prefs.SetInt(GetSongClearedPrefKey(beatInfo), cleared ? 1 : 0);

    public static string GetSongHighScorePrefKey(BeatInfo beatInfo) => string.Format(CultureInfo.InvariantCulture, "Song_{0}_HighScore", beatInfo._namespace);
    public static int GetSongHighScore(BeatInfo beatInfo) => Prefs.GetInt(GetSongHighScorePrefKey(beatInfo), 0);
    public static void SetSongHighScore(BeatInfo beatInfo, int score) => Prefs.SetInt(GetSongHighScorePrefKey(beatInfo), score);

    public static string GetAlbumArtPath(BeatInfo beatInfo) => _albumArtRoot + "/" + beatInfo._namespace;

    /// <summary>The song's cover (painted by our code on first use), or null for a song without one.</summary>
    public static RgbaImage? GetAlbumArtSprite(BeatInfo beatInfo) => Runtime.Current.Resources.Load<RgbaImage>(GetAlbumArtPath(beatInfo));

    public static string GenerateScreenshotFileName() => GenerateScreenshotFileName(DateTime.Now);

    public static string GenerateScreenshotFileName(DateTime localTime) =>
        string.Format(CultureInfo.InvariantCulture, "Zorvane_{0}.png", localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));

    /// <summary>
    /// Captures the screen into the pictures folder. Two captures in the same second get "_2", "_3", ... so the
    /// earlier file is never overwritten. A notice on screen says that it was saved, or why not.
    /// </summary>
    public static void CaptureScreenshot()
    {
        var runtime = Runtime.Current;
        var service = runtime.Screenshots;
        var dir = DataPaths.PicturesDirectory;
        var fileName = UniqueScreenshotName(dir, GenerateScreenshotFileName());
        var path = Path.Combine(dir, fileName);
        if (service == null)
        {
            ReleaseScreenshotName(path);
            Log.Error("[Define] Screenshot failed: this build has no screen to capture. fileName: " + fileName);
            UIToast.Show(runtime, runtime.Localization.Text(UIStringKey._toastScreenshotNoScreen));
            return;
        }
        // A notice of the last capture is not part of the next picture.
        UIToast.Hide(runtime);
        service.Capture(path, written =>
        {
            ReleaseScreenshotName(path);
            if (written != null) Log.Info("Screenshot captured. fileName: " + fileName);
            else Log.Error("[Define] Screenshot could not be written. fileName: " + fileName);
            // The capture ends after the frame it shows was drawn, so the notice is not in the picture.
            UIToast.Show(runtime, written != null
                ? runtime.Localization.Text(UIStringKey._toastScreenshotSaved)
                : runtime.Localization.Format(UIStringKey._toastScreenshotFailed, dir));
        });
    }

    // Names handed out whose files are not written yet; each is released when its capture ends, written or not.
    // One folder for the process, whichever runtime captures (runtimes may run on several threads).
    private static readonly HashSet<string> PendingScreenshotNames = new(StringComparer.Ordinal);

    internal static int PendingScreenshotCount { get { lock (PendingScreenshotNames) return PendingScreenshotNames.Count; } }

    internal static string UniqueScreenshotName(string dir, string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var name = fileName;
        lock (PendingScreenshotNames)
        {
            for (var n = 2; File.Exists(Path.Combine(dir, name)) || PendingScreenshotNames.Contains(Path.Combine(dir, name)); n++)
                name = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
            PendingScreenshotNames.Add(Path.Combine(dir, name));
        }
        return name;
    }

    internal static void ReleaseScreenshotName(string path) { lock (PendingScreenshotNames) PendingScreenshotNames.Remove(path); }

    /// <summary>The song's leaderboard ID from the ID table (key "leaderboard" + namespace), or null.</summary>
    public static string? GetSongLeaderboardID(BeatInfo beatInfo) => SocialSystem._Instance?._GameIds.GetSongLeaderboardID(beatInfo);

    /// <summary>An achievement's ID from the ID table (key "achievement" + key), or null.</summary>
    public static string? GetAchievementID(string key) => SocialSystem._Instance?._GameIds.GetAchievementID(key);

    public static void ReportScoreToSongLeaderboard(BeatInfo beatInfo, int score) => ZtSocial.ReportScore(score, GetSongLeaderboardID(beatInfo));

    public static void ReportAchievementProgress(string key, double progress) => ZtSocial.ReportProgress(GetAchievementID(key), progress);

    public static void OpenSongLeaderboard(BeatInfo beatInfo) => ZtSocial.ShowLeaderboardUI(GetSongLeaderboardID(beatInfo));
}
