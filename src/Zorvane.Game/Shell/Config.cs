using Zorvane.Engine;

namespace Zorvane;

/// <summary>The player's settings, kept in the preferences.</summary>
public class Config
{
    public const int _moveSensitivityMin = 50;
    public const int _moveSensitivityMax = 200;
    public const int _moveSensitivityDefault = 120;
    public const string _moveSensitivityKey = "Config_MoveSensitivity";

    private int _moveSensitivity;

    public Config()
    {
        _moveSensitivity = Prefs.GetInt(_moveSensitivityKey, _moveSensitivityDefault);
    }

    private static Preferences Prefs => Runtime.Current.Preferences;

    public int _MoveSensitivity
    {
        get => _moveSensitivity;
        set
        {
            _moveSensitivity = value;
            Prefs.SetInt(_moveSensitivityKey, value);
        }
    }

    public void ResetToDefault()
    {
        Prefs.DeleteKey(_moveSensitivityKey);
        _moveSensitivity = _moveSensitivityDefault;
    }
}
