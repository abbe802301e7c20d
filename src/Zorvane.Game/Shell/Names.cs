/*
 * Gathers the strings by which the shell names string tables, scenes, input buttons and the texts
 * of the UI table. Callers pass a constant instead of a literal, as UIMessageBox does when it asks
 * for the screenshot button. UIStringKey also collects its keys in _All, as pairs of key and
 * constant name. A constant and its _All entry are separate lines, so adding or removing a key
 * means editing both. Bindable actions are the exception: _All derives their keys from
 * InputBindings.Actions through ActionKey.
 */
namespace Zorvane.Shell;

/// <summary>
/// The keys in UIStringKey belong to the table named by _ui; _contents names a different table, so
/// the two must not be swapped in a lookup.
/// </summary>
public static class StringTableName
{
    public const string _ui = "UI";
    public const string _contents = "Contents";
}

/// <summary>
/// As public constants, these values are copied by the compiler into the code that uses them. After
/// a value changes, an assembly that refers to this one must be rebuilt, or it keeps the old
/// string.
/// </summary>
public static class SceneName
{
    /// <summary>The start-up scene (<see cref="EntrySystem"/>).</summary>
    public const string _Entry = "Entry";
    public const string _Title = "Title";
    public const string _BeatList = "BeatList";
    public const string _Stage = "Stage";
}

/// <summary>
/// Names for the button queries of Runtime.Input, such as GetButtonDown. Escape is not among them:
/// UIMessageBox reads it as a key, with GetKeyDown and EngineKey.Escape.
/// </summary>
public static class ButtonName
{
    public const string _start = "Start";
    /// <summary>
    /// UIMessageBox checks this button itself. Its OnKeyInput returns true, which ends the pass in
    /// UISystem, so a window below the box is not asked and could not take the screenshot.
    /// </summary>
    public const string _screenshot = "Screenshot";
    public const string _slow = "Slow";
    public const string _horizontal = "Horizontal";
    public const string _vertical = "Vertical";
}

/// <summary>Keys of the "UI" table that the menus name (page titles, title-screen texts).</summary>
public static class UIStringKey
{
    /// <summary>
    /// A value is a page prefix, an underscore and the text's own name. Using a constant does not
    /// run the static initializer of this class; reading _All does, and that reads
    /// InputBindings.Actions.
    /// </summary>
    public const string _menuStart = "Menu_Start";
    public const string _menuSignIn = "Menu_SignIn";
    public const string _beatListHeader = "BeatList_Header";
    public const string _beatReadyHeader = "BeatReady_Header";
    public const string _optionHeader = "Option_Header";
    public const string _aboutHeader = "About_Header";
    /// <summary>
    /// The online texts of the result window have no constants here and are not in _All:
    /// OnlineSubmission builds their keys from its state and reason, for example
    /// "Result_OnlineSent".
    /// </summary>
    public const string _stagePause = "Stage_Pause";
    public const string _stageHighScore = "Stage_HighScore";
    public const string _stageHintDrag = "Stage_HintDrag";
    public const string _stageHintKeys = "Stage_HintKeys";
    public const string _titleTagline = "Title_Tagline";
    public const string _titleOptions = "Title_Options";
    public const string _titleAbout = "Title_About";
    public const string _titleAchievements = "Title_Achievements";
    public const string _titleQuit = "Title_Quit";
    public const string _titleQuitConfirm = "Title_QuitConfirm";
    public const string _titleHint = "Title_Hint";
    /// <summary>
    /// Section headings have a second underscore, unlike other option keys: _optionSectionControls
    /// is "Option_Section_Controls", but _optionAudioOffsetHint is "Option_AudioOffsetHint". The
    /// value therefore cannot be worked out from the constant's name by one simple rule.
    /// </summary>
    public const string _optionSectionControls = "Option_Section_Controls";
    public const string _optionRestoreKeys = "Option_RestoreKeys";
    /// <summary>
    /// The actions' own names are not constants: ActionKey puts "Action_" before the id, so an id
    /// "fire" would give "Action_fire". A new action enters _All without an edit here, but its text
    /// must exist in the table.
    /// </summary>
    public const string _optionKeyConflict = "Option_KeyConflict";
    public const string _bindKeyTitle = "BindKey_Title";
    public const string _bindKeyHint = "BindKey_Hint";
    /// <summary>
    /// Yes and No carry no page prefix, so different questions can share them.
    /// UIMessageBox.SetButton puts its string on the label unchanged, so pass it the looked-up
    /// text, not this key.
    /// </summary>
    public const string _commonYes = "Common_Yes";
    public const string _commonNo = "Common_No";
    public const string _beatListCleared = "BeatList_Cleared";
    public const string _beatListEmpty = "BeatList_Empty";
    public const string _beatReadyPlay = "BeatReady_Play";
    public const string _beatReadyNotAvailable = "BeatReady_NotAvailable";
    public const string _beatReadyLeaderboard = "BeatReady_Leaderboard";
    public const string _optionSectionPlay = "Option_Section_Play";
    public const string _optionMoveSensitivity = "Option_MoveSensitivity";
    public const string _optionLanguage = "Option_Language";
    public const string _optionResetConfig = "Option_ResetConfig";
    public const string _optionSectionSound = "Option_Section_Sound";
    public const string _optionMusicVolume = "Option_MusicVolume";
    public const string _optionEffectVolume = "Option_EffectVolume";
    public const string _optionAudioOffset = "Option_AudioOffset";
    public const string _optionAudioOffsetHint = "Option_AudioOffsetHint";
    public const string _optionCalibrate = "Option_Calibrate";
    public const string _optionSectionDisplay = "Option_Section_Display";
    public const string _optionFullScreen = "Option_FullScreen";
    public const string _optionVSync = "Option_VSync";
    public const string _optionReduceFlashing = "Option_ReduceFlashing";
    public const string _optionRestoreDefaults = "Option_RestoreDefaults";
    public const string _optionSectionData = "Option_Section_Data";
    /// <summary>
    /// SongRecords.ResetProgress deletes the high scores and cleared flags and keeps the settings;
    /// the texts for resetting settings have their own keys, such as _optionResetConfig.
    /// </summary>
    public const string _optionResetProgress = "Option_ResetProgress";
    public const string _calibrationTitle = "Calibration_Title";
    public const string _calibrationInstructions = "Calibration_Instructions";
    public const string _calibrationTap = "Calibration_Tap";
    public const string _calibrationCancel = "Calibration_Cancel";
    public const string _aboutCredits = "About_Credits";
    public const string _aboutCreditsDevelopers = "About_CreditsDevelopers";
    public const string _aboutCreditsMusic = "About_CreditsMusic";
    /// <summary>
    /// Credits for a single song have fixed keys, not keys built from the song's namespace, so
    /// another such credit needs its own constant and _All entry.
    /// </summary>
    public const string _aboutCreditsTurkishMarch = "About_CreditsTurkishMarch";
    public const string _aboutCreditsIevanPolkka = "About_CreditsIevanPolkka";
    public const string _aboutLicenses = "About_Licenses";
    public const string _aboutDebugInfo = "About_DebugInfo";
    public const string _aboutVersion = "About_Version";
    public const string _optionResetProgressConfirm = "Option_ResetProgressConfirm";
    /// <summary>
    /// The outcome texts of a calibration use the "Option_" prefix, while the texts from
    /// _calibrationTitle to _calibrationCancel use "Calibration_". Searching by one prefix finds
    /// only part of them.
    /// </summary>
    public const string _optionCalibrationDone = "Option_CalibrationDone";
    public const string _optionCalibrationTooFewTaps = "Option_CalibrationTooFewTaps";

    /// <summary>Every key above with the name of its constant.</summary>
    public static readonly IReadOnlyList<(string Key, string Name)> _All =
    [
        (_menuStart, nameof(_menuStart)), (_menuSignIn, nameof(_menuSignIn)), (_beatListHeader, nameof(_beatListHeader)),
        (_beatReadyHeader, nameof(_beatReadyHeader)), (_optionHeader, nameof(_optionHeader)), (_aboutHeader, nameof(_aboutHeader)),
        (_stagePause, nameof(_stagePause)), (_stageHighScore, nameof(_stageHighScore)), (_stageHintDrag, nameof(_stageHintDrag)), (_stageHintKeys, nameof(_stageHintKeys)),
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
        (_optionRestoreDefaults, nameof(_optionRestoreDefaults)), (_optionSectionData, nameof(_optionSectionData)), (_optionResetProgress, nameof(_optionResetProgress)),
        (_optionResetProgressConfirm, nameof(_optionResetProgressConfirm)), (_calibrationTitle, nameof(_calibrationTitle)), (_calibrationInstructions, nameof(_calibrationInstructions)),
        (_calibrationTap, nameof(_calibrationTap)), (_calibrationCancel, nameof(_calibrationCancel)), (_aboutCredits, nameof(_aboutCredits)),
        (_aboutCreditsDevelopers, nameof(_aboutCreditsDevelopers)), (_aboutCreditsMusic, nameof(_aboutCreditsMusic)), (_aboutCreditsTurkishMarch, nameof(_aboutCreditsTurkishMarch)),
        (_aboutCreditsIevanPolkka, nameof(_aboutCreditsIevanPolkka)), (_aboutLicenses, nameof(_aboutLicenses)), (_aboutDebugInfo, nameof(_aboutDebugInfo)),
        (_aboutVersion, nameof(_aboutVersion)),
        (_optionSectionControls, nameof(_optionSectionControls)), (_optionRestoreKeys, nameof(_optionRestoreKeys)), (_optionKeyConflict, nameof(_optionKeyConflict)),
        (_bindKeyTitle, nameof(_bindKeyTitle)), (_bindKeyHint, nameof(_bindKeyHint)),
        .. InputBindings.Actions.Select(a => (ActionKey(a.Id), nameof(ActionKey) + "(" + a.Id + ")")),
    ];

    /// <summary>The name of a bindable action on the options page: "Action_" + its id.</summary>
    public static string ActionKey(string actionId) => "Action_" + actionId;
}
