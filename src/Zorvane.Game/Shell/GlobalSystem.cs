using Zorvane.Engine;

namespace Zorvane;

/// <summary>Process-wide state: the user settings and the song chosen to play.</summary>
public class GlobalSystem
{
    private static GlobalSystem? _instance;

    private GlobalSystem() { _Config = new Config(); }

    public static GlobalSystem? _Instance => _instance;

    public Config _Config { get; }

    public BeatInfo? _LoadingBeatInfo { get; set; }

    public static GlobalSystem? CreateInstance()
    {
        if (_instance != null)
        {
            Log.Error("[GlobalSystem] Instance was already created");
            return null;
        }
        _instance = new GlobalSystem();
        return _instance;
    }

    /// <summary>Drops the instance so a fresh engine (a test, a new headless run) starts from its own preferences.</summary>
    internal static void ResetInstance() => _instance = null;
}
