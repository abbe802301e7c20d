/*
 * Names the text tables, scenes and buttons, and the keys of the "UI" table, as constants, so that
 * a misspelt name fails to compile instead of failing a lookup. A key becomes text through the two
 * extension methods at the end: Text returns what the table lookup gives, Format also fills in
 * placeholders. Difficulty and action keys are built from a prefix and a name, so Difficulty.Hard
 * gives "Difficulty_Hard" and renaming the enum member changes the key. _All is built once, when
 * its class's static fields are initialised, and reads InputBindings.Actions at that moment.
 */
namespace Zorvane.App;

/// <summary>
/// A song's title and author bring their own table name from the catalog JSON, and
/// BeatCatalog.Parse only refuses an empty reference; it does not compare the name with these
/// constants. Renaming a table here therefore leaves the catalog files pointing at the old name,
/// and they have to be changed along with it.
/// </summary>
public static class StringTableName
{
    /// <summary>
    /// The one table that Text and Format below read. Changing this value moves the lookup of all
    /// UIStringKey texts at once, the built difficulty and action names included.
    /// </summary>
    public const string _ui = "UI";
    /// <summary>
    /// Text and Format do not look here: a key of this table has to be looked up together with the
    /// table's name, as a LocalizedString carries it.
    /// </summary>
    public const string _contents = "Contents";
}

/// <summary>
/// Constants are copied into the assemblies that use them when those are compiled, so after
/// changing a value here the projects that refer to it must be rebuilt too, or they go on using the
/// old string.
/// </summary>
public static class SceneName
{
    /// <summary>The start-up scene (<see cref="EntrySystem"/>).</summary>
    public const string _Entry = "Entry";
    /// <summary>
    /// The scene's name only. The similar Define._uiTitle is a different string, "UI/UITitle", and
    /// the "Title_" prefix below belongs to text keys, so a search for "Title" finds three kinds of
    /// name.
    /// </summary>
    public const string _Title = "Title";
    public const string _BeatList = "BeatList";
    /// <summary>
    /// This scene takes its orders from GlobalSystem: _LoadingPractice and _LoadingWatch are left
    /// there for it, so they must be set before it starts. With both null it is an ordinary play of
    /// the chosen song.
    /// </summary>
    public const string _Stage = "Stage";
}

/// <summary>
/// Names for code, not captions for the player: they stay the same in every language. What the
/// options page shows for a bindable action comes from UIStringKey.ActionKey and the action's id.
/// </summary>
public static class ButtonName
{
    public const string _start = "Start";
    public const string _screenshot = "Screenshot";
    /// <summary>
    /// "Slow" and "Slower" are two separate names, and the first is the beginning of the second.
    /// Compare them whole, since a prefix test for "Slow" would match both.
    /// </summary>
    public const string _slow = "Slow";
    public const string _slower = "Slower";
    public const string _faster = "Faster";
    public const string _horizontal = "Horizontal";
    public const string _vertical = "Vertical";
}

/// <summary>Keys of the "UI" table that the menus name (page titles, title-screen texts).</summary>
public static class UIStringKey
{
    /// <summary>
    /// The value, not the constant's name, is what the table is searched for, so renaming a
    /// constant is harmless while changing a value needs the same change in the table. Two
    /// constants given the same value would compile and silently share one text. The constants'
    /// part of _All is written out by hand, as pairs such as ("Menu_Start", "_menuStart"), so a new
    /// constant appears there only once it is added; the difficulty and action pairs follow their
    /// sources by themselves.
    /// </summary>
    public const string _menuStart = "Menu_Start";
    public const string _menuSignIn = "Menu_SignIn";
    public const string _beatListHeader = "BeatList_Header";
    public const string _beatReadyHeader = "BeatReady_Header";
    public const string _optionHeader = "Option_Header";
    public const string _aboutHeader = "About_Header";
    public const string _stagePause = "Stage_Pause";
    /// <summary>
    /// The high score has three keys, this one, _beatListHighScore and _beatReadyHighScore. They
    /// are separate entries, so a change of wording meant for all of them has to be made three
    /// times in each language.
    /// </summary>
    public const string _stageHighScore = "Stage_HighScore";
    public const string _stageHintDrag = "Stage_HintDrag";
    public const string _stageHintKeys = "Stage_HintKeys";
    public const string _stageSpeed = "Stage_Speed";
    public const string _stageGhostDifference = "Stage_GhostDifference";
    public const string _titleTagline = "Title_Tagline";
    public const string _titleOptions = "Title_Options";
    public const string _titleAbout = "Title_About";
    public const string _titleAchievements = "Title_Achievements";
    public const string _titleQuit = "Title_Quit";
    public const string _titleQuitConfirm = "Title_QuitConfirm";
    public const string _titleHint = "Title_Hint";
    /// <summary>
    /// The section keys carry a second underscore, "Option_Section_Controls", which the constant's
    /// name does not show. The key cannot be worked out from the name by rule; copy the value when
    /// adding the table entry.
    /// </summary>
    public const string _optionSectionControls = "Option_Section_Controls";
    public const string _optionRestoreKeys = "Option_RestoreKeys";
    public const string _optionRestoreKeysConfirm = "Option_RestoreKeysConfirm";
    public const string _optionKeyConflict = "Option_KeyConflict";
    public const string _bindKeyTitle = "BindKey_Title";
    public const string _bindKeyHint = "BindKey_Hint";
    public const string _commonYes = "Common_Yes";
    public const string _commonNo = "Common_No";
    /// <summary>
    /// The key ends in capitals, "OK", although the constant ends in "Ok"; the table entry has to
    /// be spelled as the value is.
    /// </summary>
    public const string _commonOk = "Common_OK";
    public const string _dataReadOnly = "Data_ReadOnly";
    public const string _beatListCleared = "BeatList_Cleared";
    public const string _beatListEmpty = "BeatList_Empty";
    public const string _beatReadyPlay = "BeatReady_Play";
    public const string _beatReadyPractice = "BeatReady_Practice";
    public const string _resultReplaySaved = "Result_ReplaySaved";
    public const string _resultReplayNotSaved = "Result_ReplayNotSaved";
    public const string _practiceHeader = "Practice_Header";
    public const string _practiceSection = "Practice_Section";
    public const string _practiceRange = "Practice_Range";
    public const string _practiceLoopOn = "Practice_LoopOn";
    public const string _practiceLoopOff = "Practice_LoopOff";
    public const string _practiceSpeed = "Practice_Speed";
    public const string _practiceHelp = "Practice_Help";
    public const string _beatReadyNotAvailable = "BeatReady_NotAvailable";
    public const string _beatReadyLeaderboard = "BeatReady_Leaderboard";
    public const string _optionSectionPlay = "Option_Section_Play";
    /// <summary>
    /// A text key, not the preference: the setting itself is stored under
    /// Config._moveSensitivityKey, "Config_MoveSensitivity". The two strings are independent, so
    /// changing this one never loses a player's stored value, while changing the other would.
    /// </summary>
    public const string _optionMoveSensitivity = "Option_MoveSensitivity";
    public const string _optionLanguage = "Option_Language";
    public const string _optionResetConfig = "Option_ResetConfig";
    public const string _optionSectionSound = "Option_Section_Sound";
    public const string _optionMusicVolume = "Option_MusicVolume";
    public const string _optionEffectVolume = "Option_EffectVolume";
    /// <summary>
    /// The stored preference is spelled differently, "Config_AudioOffsetMs", so do not build one
    /// string from the other by swapping the prefix.
    /// </summary>
    public const string _optionAudioOffset = "Option_AudioOffset";
    public const string _optionAudioOffsetHint = "Option_AudioOffsetHint";
    public const string _optionCalibrate = "Option_Calibrate";
    public const string _optionSectionDisplay = "Option_Section_Display";
    /// <summary>
    /// The matching preference is Config._fullScreenKey, "Desktop_Fullscreen": another prefix and a
    /// small "s". Only the text is found under the key here.
    /// </summary>
    public const string _optionFullScreen = "Option_FullScreen";
    public const string _optionVSync = "Option_VSync";
    public const string _optionReduceFlashing = "Option_ReduceFlashing";
    public const string _optionHitboxView = "Option_HitboxView";
    public const string _optionCountIn = "Option_CountIn";
    public const string _optionGhost = "Option_Ghost";
    public const string _optionRestoreDefaults = "Option_RestoreDefaults";
    public const string _optionSectionData = "Option_Section_Data";
    public const string _optionResetProgress = "Option_ResetProgress";
    public const string _calibrationTitle = "Calibration_Title";
    public const string _calibrationInstructions = "Calibration_Instructions";
    public const string _calibrationTap = "Calibration_Tap";
    public const string _calibrationCancel = "Calibration_Cancel";
    public const string _aboutCredits = "About_Credits";
    public const string _aboutCreditsDevelopers = "About_CreditsDevelopers";
    public const string _aboutCreditsMusic = "About_CreditsMusic";
    public const string _aboutCreditsTurkishMarch = "About_CreditsTurkishMarch";
    public const string _aboutCreditsIevanPolkka = "About_CreditsIevanPolkka";
    public const string _aboutLicenses = "About_Licenses";
    public const string _aboutDebugInfo = "About_DebugInfo";
    public const string _aboutVersion = "About_Version";
    /// <summary>
    /// Position in this list means nothing: keys of one page stand in several places, as the
    /// Option, BeatList and Result keys from here on show. Search by prefix, not by neighbourhood,
    /// before adding a key that may exist already.
    /// </summary>
    public const string _optionResetProgressConfirm = "Option_ResetProgressConfirm";
    public const string _optionCalibrationDone = "Option_CalibrationDone";
    public const string _optionCalibrationTooFewTaps = "Option_CalibrationTooFewTaps";
    public const string _beatListHighScore = "BeatList_HighScore";
    public const string _beatReadyHighScore = "BeatReady_HighScore";
    public const string _resultClear = "Result_Clear";
    public const string _resultGameOver = "Result_GameOver";
    public const string _resultNotSaved = "Result_NotSaved";
    public const string _resultReached = "Result_Reached";
    public const string _loadingError = "Loading_Error";
    public const string _loadingPlayer = "Loading_Player";
    public const string _loadingShots = "Loading_Shots";
    public const string _loadingBullets = "Loading_Bullets";
    public const string _loadingBulletsStep = "Loading_BulletsStep";
    public const string _loadingNoSong = "Loading_NoSong";
    public const string _loadingBadEntry = "Loading_BadEntry";
    public const string _loadingNoStage = "Loading_NoStage";
    public const string _loadingNoMusic = "Loading_NoMusic";
    public const string _loadingStartPastEnd = "Loading_StartPastEnd";
    public const string _loadingFailed = "Loading_Failed";
    public const string _faultFrame = "Fault_Frame";
    public const string _faultMusicStopped = "Fault_MusicStopped";
    public const string _aboutDebugInfoTitle = "About_DebugInfoTitle";
    public const string _aboutDebugScreenSize = "About_DebugScreenSize";
    public const string _aboutDebugSafeArea = "About_DebugSafeArea";
    /// <summary>
    /// Define.CaptureScreenshot shows this once the capture's callback reports a written file.
    /// UIToast.Show is given the finished text, so the key is resolved in the language in use when
    /// the capture ends, not when it was asked for.
    /// </summary>
    public const string _toastScreenshotSaved = "Toast_ScreenshotSaved";
    /// <summary>
    /// Shown when the runtime has no screenshot service. No capture is started then, and the
    /// reserved file name is given back before the notice appears.
    /// </summary>
    public const string _toastScreenshotNoScreen = "Toast_ScreenshotNoScreen";
    /// <summary>
    /// Goes through Format with one value, the pictures folder, so a translation may use "{0}" and
    /// no higher number. "{1}" would make the formatting fail and bring up the fallback text;
    /// leaving "{0}" out raises no error but drops the folder from the notice.
    /// </summary>
    public const string _toastScreenshotFailed = "Toast_ScreenshotFailed";
    public const string _toastAchievementUnlocked = "Toast_AchievementUnlocked";
    public const string _optionSectionOnline = "Option_Section_Online";
    public const string _optionOnlineOn = "Option_OnlineOn";
    public const string _optionOnlineOff = "Option_OnlineOff";
    public const string _optionOnlineWorking = "Option_OnlineWorking";
    public const string _optionOnlineNeedsSignIn = "Option_OnlineNeedsSignIn";
    /// <summary>With the server's code; a known code has a text of its own, this key + "_" + the code.</summary>
    public const string _optionOnlineError = "Option_OnlineError";
    public const string _watchTitle = "Watch_Title";
    public const string _watchOf = "Watch_Of";
    public const string _watchPaused = "Watch_Paused";
    public const string _watchPlaying = "Watch_Playing";
    public const string _watchEnd = "Watch_End";
    public const string _watchTime = "Watch_Time";
    public const string _watchSpeed = "Watch_Speed";
    public const string _watchDrag = "Watch_Drag";
    public const string _watchSlow = "Watch_Slow";
    public const string _watchNoInput = "Watch_NoInput";
    public const string _watchHint = "Watch_Hint";
    public const string _resultWatchReplay = "Result_WatchReplay";
    public const string _beatReadyReplays = "BeatReady_Replays";
    public const string _replaysHeader = "Replays_Header";
    public const string _replaysBest = "Replays_Best";
    public const string _replaysLatest = "Replays_Latest";
    public const string _replaysRow = "Replays_Row";
    public const string _replaysNone = "Replays_None";
    public const string _replaysLoading = "Replays_Loading";
    public const string _replaysUnreadable = "Replays_Unreadable";
    public const string _toastReplayImported = "Toast_ReplayImported";
    public const string _toastReplayNotImported = "Toast_ReplayNotImported";
    public const string _toastReplayDamaged = "Toast_ReplayDamaged";
    public const string _toastReplayOtherContent = "Toast_ReplayOtherContent";
    public const string _toastReplayOtherVersion = "Toast_ReplayOtherVersion";
    public const string _toastReplayUnknownSong = "Toast_ReplayUnknownSong";
    public const string _toastReplayNotKept = "Toast_ReplayNotKept";
    public const string _toastReplayAlreadyKept = "Toast_ReplayAlreadyKept";

    /// <summary>Every key above with the name of its constant.</summary>
    public static readonly IReadOnlyList<(string Key, string Name)> _All =
    [
        (_menuStart, nameof(_menuStart)), (_menuSignIn, nameof(_menuSignIn)), (_beatListHeader, nameof(_beatListHeader)),
        (_beatReadyHeader, nameof(_beatReadyHeader)), (_optionHeader, nameof(_optionHeader)), (_aboutHeader, nameof(_aboutHeader)),
        (_stagePause, nameof(_stagePause)), (_stageHighScore, nameof(_stageHighScore)), (_stageHintDrag, nameof(_stageHintDrag)), (_stageHintKeys, nameof(_stageHintKeys)), (_stageSpeed, nameof(_stageSpeed)), (_stageGhostDifference, nameof(_stageGhostDifference)),
        (_titleTagline, nameof(_titleTagline)), (_titleOptions, nameof(_titleOptions)), (_titleAbout, nameof(_titleAbout)),
        (_titleAchievements, nameof(_titleAchievements)), (_titleQuit, nameof(_titleQuit)), (_titleQuitConfirm, nameof(_titleQuitConfirm)),
        (_titleHint, nameof(_titleHint)), (_commonYes, nameof(_commonYes)), (_commonNo, nameof(_commonNo)),
        (_beatListCleared, nameof(_beatListCleared)), (_beatListEmpty, nameof(_beatListEmpty)), (_beatReadyPlay, nameof(_beatReadyPlay)),
        (_beatReadyNotAvailable, nameof(_beatReadyNotAvailable)), (_beatReadyLeaderboard, nameof(_beatReadyLeaderboard)),
        (_optionSectionPlay, nameof(_optionSectionPlay)),
        (_optionMoveSensitivity, nameof(_optionMoveSensitivity)), (_optionLanguage, nameof(_optionLanguage)), (_optionResetConfig, nameof(_optionResetConfig)),
        (_optionSectionSound, nameof(_optionSectionSound)), (_optionMusicVolume, nameof(_optionMusicVolume)), (_optionEffectVolume, nameof(_optionEffectVolume)),
        (_optionAudioOffset, nameof(_optionAudioOffset)), (_optionAudioOffsetHint, nameof(_optionAudioOffsetHint)), (_optionCalibrate, nameof(_optionCalibrate)),
        (_optionCalibrationDone, nameof(_optionCalibrationDone)), (_optionCalibrationTooFewTaps, nameof(_optionCalibrationTooFewTaps)), (_optionSectionDisplay, nameof(_optionSectionDisplay)),
        (_optionFullScreen, nameof(_optionFullScreen)), (_optionVSync, nameof(_optionVSync)), (_optionReduceFlashing, nameof(_optionReduceFlashing)),
        (_optionHitboxView, nameof(_optionHitboxView)), (_optionCountIn, nameof(_optionCountIn)), (_optionGhost, nameof(_optionGhost)),
        (_optionRestoreDefaults, nameof(_optionRestoreDefaults)), (_optionSectionData, nameof(_optionSectionData)), (_optionResetProgress, nameof(_optionResetProgress)),
        (_optionResetProgressConfirm, nameof(_optionResetProgressConfirm)), (_calibrationTitle, nameof(_calibrationTitle)), (_calibrationInstructions, nameof(_calibrationInstructions)),
        (_calibrationTap, nameof(_calibrationTap)), (_calibrationCancel, nameof(_calibrationCancel)), (_aboutCredits, nameof(_aboutCredits)),
        (_aboutCreditsDevelopers, nameof(_aboutCreditsDevelopers)), (_aboutCreditsMusic, nameof(_aboutCreditsMusic)), (_aboutCreditsTurkishMarch, nameof(_aboutCreditsTurkishMarch)),
        (_aboutCreditsIevanPolkka, nameof(_aboutCreditsIevanPolkka)), (_aboutLicenses, nameof(_aboutLicenses)), (_aboutDebugInfo, nameof(_aboutDebugInfo)),
        (_aboutVersion, nameof(_aboutVersion)),
        (_optionSectionControls, nameof(_optionSectionControls)), (_optionRestoreKeys, nameof(_optionRestoreKeys)),
        (_optionRestoreKeysConfirm, nameof(_optionRestoreKeysConfirm)), (_optionKeyConflict, nameof(_optionKeyConflict)),
        (_bindKeyTitle, nameof(_bindKeyTitle)), (_bindKeyHint, nameof(_bindKeyHint)),
        (_beatListHighScore, nameof(_beatListHighScore)), (_beatReadyHighScore, nameof(_beatReadyHighScore)),
        (_resultClear, nameof(_resultClear)), (_resultGameOver, nameof(_resultGameOver)), (_resultNotSaved, nameof(_resultNotSaved)), (_resultReached, nameof(_resultReached)),
        (_loadingError, nameof(_loadingError)), (_loadingPlayer, nameof(_loadingPlayer)), (_loadingShots, nameof(_loadingShots)),
        (_loadingBullets, nameof(_loadingBullets)), (_loadingBulletsStep, nameof(_loadingBulletsStep)), (_loadingNoSong, nameof(_loadingNoSong)),
        (_loadingBadEntry, nameof(_loadingBadEntry)), (_loadingNoStage, nameof(_loadingNoStage)), (_loadingNoMusic, nameof(_loadingNoMusic)),
        (_loadingStartPastEnd, nameof(_loadingStartPastEnd)), (_loadingFailed, nameof(_loadingFailed)),
        (_faultFrame, nameof(_faultFrame)), (_faultMusicStopped, nameof(_faultMusicStopped)),
        (_aboutDebugInfoTitle, nameof(_aboutDebugInfoTitle)), (_aboutDebugScreenSize, nameof(_aboutDebugScreenSize)), (_aboutDebugSafeArea, nameof(_aboutDebugSafeArea)),
        (_toastScreenshotSaved, nameof(_toastScreenshotSaved)), (_toastScreenshotNoScreen, nameof(_toastScreenshotNoScreen)),
        (_toastScreenshotFailed, nameof(_toastScreenshotFailed)), (_toastAchievementUnlocked, nameof(_toastAchievementUnlocked)),
        (_optionSectionOnline, nameof(_optionSectionOnline)), (_optionOnlineOn, nameof(_optionOnlineOn)), (_optionOnlineOff, nameof(_optionOnlineOff)),
        (_optionOnlineWorking, nameof(_optionOnlineWorking)), (_optionOnlineNeedsSignIn, nameof(_optionOnlineNeedsSignIn)), (_optionOnlineError, nameof(_optionOnlineError)),
        (_watchTitle, nameof(_watchTitle)), (_watchOf, nameof(_watchOf)), (_watchPaused, nameof(_watchPaused)), (_watchPlaying, nameof(_watchPlaying)), (_watchEnd, nameof(_watchEnd)), (_watchTime, nameof(_watchTime)), (_watchSpeed, nameof(_watchSpeed)), (_watchDrag, nameof(_watchDrag)), (_watchSlow, nameof(_watchSlow)), (_watchNoInput, nameof(_watchNoInput)), (_watchHint, nameof(_watchHint)), (_resultWatchReplay, nameof(_resultWatchReplay)), (_beatReadyReplays, nameof(_beatReadyReplays)), (_replaysHeader, nameof(_replaysHeader)), (_replaysBest, nameof(_replaysBest)), (_replaysLatest, nameof(_replaysLatest)), (_replaysRow, nameof(_replaysRow)), (_replaysNone, nameof(_replaysNone)), (_replaysLoading, nameof(_replaysLoading)), (_replaysUnreadable, nameof(_replaysUnreadable)), (_toastReplayImported, nameof(_toastReplayImported)), (_toastReplayNotImported, nameof(_toastReplayNotImported)), (_toastReplayDamaged, nameof(_toastReplayDamaged)), (_toastReplayOtherContent, nameof(_toastReplayOtherContent)), (_toastReplayOtherVersion, nameof(_toastReplayOtherVersion)), (_toastReplayUnknownSong, nameof(_toastReplayUnknownSong)), (_toastReplayNotKept, nameof(_toastReplayNotKept)), (_toastReplayAlreadyKept, nameof(_toastReplayAlreadyKept)),
        .. Enum.GetValues<Difficulty>().Select(d => (DifficultyKey(d), nameof(DifficultyKey) + "(" + d + ")")),
        .. InputBindings.Actions.Select(a => (ActionKey(a.Id), nameof(ActionKey) + "(" + a.Id + ")")),
    ];

    /// <summary>The name of a bindable action on the options page: "Action_" + its id.</summary>
    public static string ActionKey(string actionId) => "Action_" + actionId;

    /// <summary>The name of a difficulty on the badges: "Difficulty_" + the value's name.</summary>
    public static string DifficultyKey(Difficulty difficulty) => "Difficulty_" + difficulty;

    /// <summary>An entry of the "UI" table in the current language.</summary>
    public static string Text(this LocalizationService texts, string key) => texts.GetString(StringTableName._ui, key);

    /// <summary>
    /// An entry of the "UI" table with its "{0}"... filled in (numbers in plain decimal). A translation whose braces
    /// do not parse shows its text and the values after it rather than failing the screen.
    /// </summary>
    public static string Format(this LocalizationService texts, string key, params object?[] args)
    {
        // Looked up outside the try, so only a formatting failure is caught below; an exception
        // from the lookup itself reaches the caller.
        var pattern = texts.GetString(StringTableName._ui, key);
        // Two mistakes end in the same catch: a brace that does not parse, and a placeholder
        // number with no value for it, such as "{1}" when one value was passed. Values without a
        // placeholder are no error and are simply not shown.
        try
        {
            // The invariant culture keeps the decimal point in all languages: 1.5 in "{0}" gives
            // "1.5", never "1,5". A null value becomes an empty string. Doubled braces are reduced
            // to single ones even when there are no values, which Text does not do, so an entry
            // should be read through one method consistently.
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            // Logged on each failing call, so a broken text that is formatted again every frame
            // writes a warning every frame. The key and the pattern are enough to find the entry
            // to correct.
            Log.Warning("[Localization] The text " + key + " is not a valid format: " + pattern);
            // The pattern stays as it is and the values follow, separated by spaces: "Speed {0"
            // with 50 gives "Speed {0 50". The player still sees the number, and the screen goes
            // on.
            return pattern + " " + string.Join(" ", args);
        }
    }
}
