using Zorvane.Engine;

namespace Zorvane.Shell;

/// <summary>The player's settings, each an observable value tied to its preference (saved with the next frame's write).</summary>
public class Config
{
    public const int _moveSensitivityMin = 50;
    public const int _moveSensitivityMax = 200;
    public const int _moveSensitivityDefault = 120;
    public const string _moveSensitivityKey = "Config_MoveSensitivity";

    private readonly Setting<int> _moveSensitivity;

    /// <summary>Reads the stored sensitivity as it is (a hand-edited 300 stays 300 until the options change it).</summary>
    public Config()
    {
        _moveSensitivity = Runtime.Current.Settings.Int(_moveSensitivityKey, _moveSensitivityDefault);
    }

    /// <summary>The sensitivity to follow (a slider subscribes and shows it at once).</summary>
    public Setting<int> _MoveSensitivitySetting => _moveSensitivity;

    /// <summary>Not clamped: the options page only offers <see cref="_moveSensitivityMin"/> to <see cref="_moveSensitivityMax"/>.</summary>
    public int _MoveSensitivity
    {
        get => _moveSensitivity.Value;
        set => _moveSensitivity.Value = value;
    }

    /// <summary>Deletes the preference and goes back to 120.</summary>
    public void ResetToDefault() => _moveSensitivity.ResetToDefault();
}
