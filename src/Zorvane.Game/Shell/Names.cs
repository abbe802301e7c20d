namespace Zorvane.Shell;

public static class StringTableName
{
    public const string _ui = "UI";
    public const string _contents = "Contents";
}

public static class SceneName
{
    /// <summary>The start-up scene (<see cref="EntrySystem"/>).</summary>
    public const string _Entry = "Entry";
    public const string _Title = "Title";
    public const string _BeatList = "BeatList";
    public const string _Stage = "Stage";
}

public static class ButtonName
{
    public const string _start = "Start";
    public const string _screenshot = "Screenshot";
    public const string _slow = "Slow";
    public const string _horizontal = "Horizontal";
    public const string _vertical = "Vertical";
}

/// <summary>Keys of the "UI" table that the menus name (page titles, title-screen texts).</summary>
public static class UIStringKey
{
    public const string _menuStart = "Menu_Start";
    public const string _menuSignIn = "Menu_SignIn";
    public const string _beatListHeader = "BeatList_Header";
    public const string _beatReadyHeader = "BeatReady_Header";
    public const string _optionHeader = "Option_Header";
    public const string _aboutHeader = "About_Header";
    public const string _stagePause = "Stage_Pause";
    public const string _stageHighScore = "Stage_HighScore";
    public const string _stageHintDrag = "Stage_HintDrag";
    public const string _stageHintKeys = "Stage_HintKeys";

    /// <summary>Every key above with the name of its constant.</summary>
    public static readonly IReadOnlyList<(string Key, string Name)> _All =
    [
        (_menuStart, nameof(_menuStart)), (_menuSignIn, nameof(_menuSignIn)), (_beatListHeader, nameof(_beatListHeader)),
        (_beatReadyHeader, nameof(_beatReadyHeader)), (_optionHeader, nameof(_optionHeader)), (_aboutHeader, nameof(_aboutHeader)),
        (_stagePause, nameof(_stagePause)), (_stageHighScore, nameof(_stageHighScore)), (_stageHintDrag, nameof(_stageHintDrag)), (_stageHintKeys, nameof(_stageHintKeys)),
    ];
}
