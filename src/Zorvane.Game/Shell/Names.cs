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
