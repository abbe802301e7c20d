using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>The player's settings, each an observable value tied to its preference (saved with the next frame's write).</summary>
public class Config
{
    public const int _moveSensitivityMin = 50;
    public const int _moveSensitivityMax = 200;
    public const int _moveSensitivityDefault = 120;
    public const string _moveSensitivityKey = "Config_MoveSensitivity";

    // The desktop's own settings. Each is an integer preference (toggles 0 / 1) that whoever applies it follows.
    public const int _volumeMin = 0;
    public const int _volumeMax = 100;
    public const string _musicVolumeKey = "Config_MusicVolume";
    public const string _effectVolumeKey = "Config_EffectVolume";
    /// <summary>The same key the desktop's audio reads: positive makes the game run later than the samples it hands out.</summary>
    public const string _audioOffsetKey = "Config_AudioOffsetMs";
    public const int _audioOffsetMin = -500;
    public const int _audioOffsetMax = 500;
    /// <summary>The same key the window's placement keeps (a full screen left on is restored at the next start).</summary>
    public const string _fullScreenKey = "Desktop_Fullscreen";
    // The window's size and place, kept by the desktop host between runs (no setting of ours follows them).
    public const string _windowWidthKey = "Desktop_WindowWidth";
    public const string _windowHeightKey = "Desktop_WindowHeight";
    public const string _windowXKey = "Desktop_WindowX";
    public const string _windowYKey = "Desktop_WindowY";
    public const string _vSyncKey = "Config_VSync";
    public const string _reduceFlashingKey = "Config_ReduceFlashing";
    public const string _hitboxViewKey = "Config_HitboxView";
    public const string _countInKey = "Config_CountIn";
    public const string _ghostKey = "Config_Ghost";

    private readonly Setting<int> _moveSensitivity;

    /// <summary>Reads the stored sensitivity as it is (a hand-edited 300 stays 300 until the options change it).</summary>
    public Config()
    {
        var settings = Runtime.Current.Settings;
        _moveSensitivity = settings.Int(_moveSensitivityKey, _moveSensitivityDefault);
        _MusicVolumeSetting = settings.Int(_musicVolumeKey, _volumeMax);
        _EffectVolumeSetting = settings.Int(_effectVolumeKey, _volumeMax);
        _AudioOffsetSetting = settings.Int(_audioOffsetKey, 0);
        _FullScreenSetting = settings.Int(_fullScreenKey, 0);
        _VSyncSetting = settings.Int(_vSyncKey, 0);
        _ReduceFlashingSetting = settings.Int(_reduceFlashingKey, 0);
        _HitboxViewSetting = settings.Int(_hitboxViewKey, 0);
        _CountInSetting = settings.Int(_countInKey, 1);
        _GhostSetting = settings.Int(_ghostKey, 1);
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

    /// <summary>Music volume in percent, 0 to 100 (100 by default).</summary>
    public Setting<int> _MusicVolumeSetting { get; }
    /// <summary>Sound-effect volume in percent, 0 to 100 (100 by default).</summary>
    public Setting<int> _EffectVolumeSetting { get; }
    /// <summary>Milliseconds, −500 to +500 (0 by default).</summary>
    public Setting<int> _AudioOffsetSetting { get; }
    public Setting<int> _FullScreenSetting { get; }
    /// <summary>Off by default: the frame rate is the game's 60 a second unless the player asks for the display's.</summary>
    public Setting<int> _VSyncSetting { get; }
    /// <summary>Tones the crash flashes and particles down (on: 1).</summary>
    public Setting<int> _ReduceFlashingSetting { get; }
    /// <summary>Draws the ship's and the bullets' collision circles over the play (on: 1; off by default).</summary>
    public Setting<int> _HitboxViewSetting { get; }
    /// <summary>A resume from the pause window counts in over one bar first (on: 1, by default).</summary>
    public Setting<int> _CountInSetting { get; }
    /// <summary>Plays the song's best kept replay beside a play, its ship faint, with the score difference (on: 1, the default).</summary>
    public Setting<int> _GhostSetting { get; }

    /// <summary>A stored volume as a gain of 0 to 1 (a hand-edited value outside 0 to 100 is clamped where it is used).</summary>
    public static float VolumeGain(int percent) => Math.Clamp(percent, _volumeMin, _volumeMax) / 100f;

    public bool _ReduceFlashing => _ReduceFlashingSetting.Value != 0;
    public bool _VSync => _VSyncSetting.Value != 0;
    public bool _HitboxView => _HitboxViewSetting.Value != 0;
    public bool _CountIn => _CountInSetting.Value != 0;

    /// <summary>Our own settings back to their defaults (their keys deleted); the sensitivity and the language are left alone.</summary>
    public void RestoreDesktopDefaults()
    {
        _MusicVolumeSetting.ResetToDefault();
        _EffectVolumeSetting.ResetToDefault();
        _AudioOffsetSetting.ResetToDefault();
        _FullScreenSetting.ResetToDefault();
        _VSyncSetting.ResetToDefault();
        _ReduceFlashingSetting.ResetToDefault();
        _HitboxViewSetting.ResetToDefault();
        _CountInSetting.ResetToDefault();
        _GhostSetting.ResetToDefault();
    }
}
