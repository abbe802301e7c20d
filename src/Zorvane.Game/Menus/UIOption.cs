using System.Collections;
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The options page: the steering sensitivity, the language and their reset; then the desktop's own settings
/// (volumes, audio offset and its calibration, full screen, vertical sync, reduced flashing, hitboxes, the ghost), our "restore
/// defaults" for those, the keys, and the reset of the progress. Every change takes effect at once; there is nothing
/// to confirm but what cannot be had back by moving a control again: the reset of the progress and of the keys.
/// Escape or the header's back button leaves.
/// </summary>
[WindowKind]
public class UIOption : UIClosingPage
{
    public const string _moveSensitivitySliderName = "MoveSensitivitySlider";
    public const string _moveSensitivityValueName = "MoveSensitivityValue";
    public const string _languageDropdownName = "LanguageDropdown";
    public const string _resetConfigButtonName = "ResetConfigButton";
    public const string _musicVolumeName = "MusicVolume";
    public const string _effectVolumeName = "EffectVolume";
    public const string _audioOffsetName = "AudioOffset";
    public const string _calibrateButtonName = "CalibrateButton";
    public const string _calibrationStatusName = "CalibrationStatus";
    public const string _fullScreenToggleName = "FullScreenToggle";
    public const string _vSyncToggleName = "VSyncToggle";
    public const string _reduceFlashingToggleName = "ReduceFlashingToggle";
    public const string _hitboxViewToggleName = "HitboxViewToggle";
    public const string _countInToggleName = "CountInToggle";
    public const string _ghostToggleName = "GhostToggle";
    public const string _restoreDefaultsButtonName = "RestoreDefaultsButton";
    public const string _resetProgressButtonName = "ResetProgressButton";
    public const string _restoreKeysButtonName = "RestoreKeysButton";
    /// <summary>Each action's row: the button "Bind_{id}" shows its keys, the text "BindConflict_{id}" a clash.</summary>
    public const string _bindButtonPrefix = "Bind_";
    public const string _bindConflictPrefix = "BindConflict_";

    public UISlider? _moveSensitivitySlider;
    public UIText? _moveSensitivityValue;
    public UIDropdown? _languageDropdown;
    public string _strKeyTitle = UIStringKey._optionHeader;

    private readonly string _changeMoveSensitivity = AchievementKey._changeMoveSensitivity;
    private readonly List<IDisposable> _subscriptions = new();
    private UIText? _calibrationStatus;
    private OnlineOptions? _online;
    private LocalizedText? _calibrationStatusText;

    /// <summary>The page's scroll rectangle ("Scroll"), or null.</summary>
    public UIScrollRect? _Scroll { get; private set; }

    public override void OnAwake()
    {
        base.OnAwake();
        _moveSensitivitySlider = Find<UISlider>(_moveSensitivitySliderName);
        _moveSensitivityValue = Find<UIText>(_moveSensitivityValueName);
        _languageDropdown = Find<UIDropdown>(_languageDropdownName);
        _Scroll = Find<UIScrollRect>("Scroll");
        AddHeaderPanel(_strKeyTitle, OnBackClicked);
        InitMoveSensitivity();
        StartRoutine(InitLanguage());
        BindButton(_resetConfigButtonName, OnResetConfigClicked);
        InitDesktopSettings();
        _online = new OnlineOptions(Runtime, Find<UIElement>, BindButton);
    }

    /// <summary>The online leaderboards' part of the page.</summary>
    public OnlineOptions? _Online => _online;

    protected override void OnDestroyed()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        _online?.Dispose();
        if (_bindingsChanged != null) Runtime.Bindings.Changed -= _bindingsChanged;
        base.OnDestroyed();
    }

    public void LoadMoveSensitivity()
    {
        var s = GlobalSystem._Instance?._Config._MoveSensitivity ?? Config._moveSensitivityDefault;
        if (_moveSensitivitySlider != null)
        {
            _moveSensitivitySlider.MinValue = Config._moveSensitivityMin;
            _moveSensitivitySlider.MaxValue = Config._moveSensitivityMax;
            // Shown without raising a change: loading is not the player moving the slider.
            _moveSensitivitySlider.SetValueWithoutNotify(s);
        }
        if (_moveSensitivityValue != null) _moveSensitivityValue.Text = ConvertToMoveSensitivityString(s);
    }

    public void InitMoveSensitivity()
    {
        LoadMoveSensitivity();
        if (_moveSensitivitySlider != null) _moveSensitivitySlider.ValueChanged += OnMoveSensitivityValueSliderValueChanged;
    }

    /// <summary>Truncated, then down to a multiple of 10: 157.3 gives 150, 59.9 gives 50.</summary>
    public static int ConvertMoveSensitivityValue(float sliderValue) => (int)sliderValue / 10 * 10;

    public static string ConvertToMoveSensitivityString(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";

    public void OnMoveSensitivityValueSliderValueChanged(float sliderValue)
    {
        var n = ConvertMoveSensitivityValue(sliderValue);
        if (GlobalSystem._Instance is { } global) global._Config._MoveSensitivity = n;
        if (_moveSensitivityValue != null) _moveSensitivityValue.Text = ConvertToMoveSensitivityString(n);
        if (n == Config._moveSensitivityMax && ZtSocial._IsAuthenticated)
            ZtSocial.ReportProgress(Define.GetAchievementID(_changeMoveSensitivity), 100.0);
    }

    /// <summary>Fills the language list once the localization service is ready, then follows the player's choice.</summary>
    public IEnumerator InitLanguage()
    {
        var localization = Runtime.Localization;
        while (!localization.Initialization.IsCompleted) yield return null;
        var locales = localization.AvailableLocales;
        var current = localization.CurrentLocale;
        var names = new List<string>(locales.Count);
        var selected = 0;
        for (var i = 0; i < locales.Count; i++)
        {
            names.Add(locales[i].DisplayName);
            if (locales[i].Id == current.Id) selected = i;
        }
        if (_languageDropdown == null) yield break;
        _languageDropdown.SetOptions(names);
        _languageDropdown.SetValueWithoutNotify(selected);
        _languageDropdown.ValueChanged += OnLanguageSelected;
    }

    public static void OnLanguageSelected(int localeIndex)
    {
        var localization = Runtime.Current.Localization;
        var locales = localization.AvailableLocales;
        if (localeIndex < 0 || localeIndex >= locales.Count) return;
        localization.SelectLocale(locales[localeIndex]);
    }

    public void OnResetConfigClicked()
    {
        GlobalSystem._Instance?._Config.ResetToDefault();
        LoadMoveSensitivity();
    }

    // ---- the desktop's own settings ----

    private void InitDesktopSettings()
    {
        if (GlobalSystem._Instance?._Config is not { } config) return;
        BindSlider(_musicVolumeName, config._MusicVolumeSetting, Config._volumeMin, Config._volumeMax, OptionText.Percent);
        BindSlider(_effectVolumeName, config._EffectVolumeSetting, Config._volumeMin, Config._volumeMax, OptionText.Percent);
        BindSlider(_audioOffsetName, config._AudioOffsetSetting, Config._audioOffsetMin, Config._audioOffsetMax, OptionText.Milliseconds);
        BindToggle(_fullScreenToggleName, config._FullScreenSetting, null);
        BindToggle(_vSyncToggleName, config._VSyncSetting, Define.SetFPS);
        BindToggle(_reduceFlashingToggleName, config._ReduceFlashingSetting, null);
        BindToggle(_hitboxViewToggleName, config._HitboxViewSetting, null);
        BindToggle(_countInToggleName, config._CountInSetting, null);
        BindToggle(_ghostToggleName, config._GhostSetting, null);
        BindButton(_calibrateButtonName, OnCalibrateClicked);
        BindButton(_restoreDefaultsButtonName, OnRestoreDefaultsClicked);
        BindButton(_resetProgressButtonName, OnResetProgressClicked);
        _calibrationStatus = Find<UIText>(_calibrationStatusName);
        InitBindings();
    }

    // ---- keys and pad buttons ----

    private Action? _bindingsChanged;

    private void InitBindings()
    {
        foreach (var action in InputBindings.Actions)
        {
            var id = action.Id;
            if (BindButton(_bindButtonPrefix + id, () => OnBindClicked(id)) is { } button && button.Label == null)
                button.Add(new UIText { Name = "Label", AnchorMin = System.Numerics.Vector2.Zero, AnchorMax = System.Numerics.Vector2.One });
        }
        BindButton(_restoreKeysButtonName, OnRestoreKeysClicked);
        _bindingsChanged = ShowBindings;
        Runtime.Bindings.Changed += _bindingsChanged;
        ShowBindings();
    }

    /// <summary>Each action's keys on its button; under it, the actions read in the same context that share one of them.</summary>
    public void ShowBindings()
    {
        var table = Runtime.Bindings;
        var conflicts = table.Conflicts();
        foreach (var action in InputBindings.Actions)
        {
            if (Find<UIButton>(_bindButtonPrefix + action.Id)?.Label is { } label) label.Text = table.Describe(action.Id, withPad: true);
            if (Find<UIText>(_bindConflictPrefix + action.Id) is not { } text) continue;
            var clashes = new List<string>();
            foreach (var (binding, first, second) in conflicts)
            {
                var other = first.Id == action.Id ? second : second.Id == action.Id ? first : null;
                if (other != null) clashes.Add(binding.DisplayName + " (" + ActionName(other.Id) + ")");
            }
            text.Text = clashes.Count == 0 ? "" : string.Format(CultureInfo.InvariantCulture,
                Runtime.Localization.GetString(StringTableName._ui, UIStringKey._optionKeyConflict), string.Join(", ", clashes));
        }
    }

    public string ActionName(string actionId) => Runtime.Localization.GetString(StringTableName._ui, UIStringKey.ActionKey(actionId));

    public void OnBindClicked(string actionId)
    {
        if (_UISystem?.OpenWindow<UIBindKey>(Define._uiBindKeyPath) is not { } window) return;
        window.SetAction(actionId, ActionName(actionId));
    }

    /// <summary>
    /// A slider "<paramref name="name"/>Slider" and its text "<paramref name="name"/>Value" that follow the setting;
    /// moving the slider sets it. A stored value outside the range is shown as it is until the slider moves.
    /// </summary>
    private void BindSlider(string name, Setting<int> setting, int min, int max, Func<int, string> format)
    {
        var slider = Find<UISlider>(name + "Slider");
        var text = Find<UIText>(name + "Value");
        if (slider != null)
        {
            slider.WholeNumbers = true;
            slider.MinValue = min;
            slider.MaxValue = max;
        }
        _subscriptions.Add(setting.Subscribe(change =>
        {
            slider?.SetValueWithoutNotify(change.New);
            if (text != null) text.Text = format(change.New);
        }));
        if (slider != null) slider.ValueChanged += v => setting.Value = (int)MathF.Round(v);
    }

    private void BindToggle(string name, Setting<int> setting, Action? onChanged)
    {
        var toggle = Find<UIToggle>(name);
        _subscriptions.Add(setting.Subscribe(change =>
        {
            toggle?.SetIsOnWithoutNotify(change.New != 0);
            if (!change.IsReset && change.Old == change.New) return; // the first call, with the current value
            onChanged?.Invoke();
        }));
        if (toggle != null) toggle.ValueChanged += on => setting.Value = on ? 1 : 0;
    }

    public void OnCalibrateClicked()
    {
        if (_UISystem?.OpenWindow<UICalibration>(Define._uiCalibrationPath) is not { } calibration) return;
        calibration._onFinished = OnCalibrationFinished;
    }

    private void OnCalibrationFinished(int? offsetMs)
    {
        if (_calibrationStatus == null) return;
        _calibrationStatusText ??= new LocalizedText(Runtime.Localization, default);
        _calibrationStatusText.Reference = new LocalizedString(StringTableName._ui,
            offsetMs != null ? UIStringKey._optionCalibrationDone : UIStringKey._optionCalibrationTooFewTaps);
        _calibrationStatus.Source = _calibrationStatusText;
    }

    public void OnRestoreDefaultsClicked() => GlobalSystem._Instance?._Config.RestoreDesktopDefaults();

    /// <summary>Asks first: the high scores, the cleared marks and the local boards are gone for good.</summary>
    public void OnResetProgressClicked() => Ask(UIStringKey._optionResetProgressConfirm, ResetProgress);

    /// <summary>Asks first: the player's own keys and pad buttons would be lost.</summary>
    public void OnRestoreKeysClicked() => Ask(UIStringKey._optionRestoreKeysConfirm, () => Runtime.Bindings.RestoreDefaults());

    /// <summary>A yes/no question; "No" has the focus, and Escape answers it too.</summary>
    private void Ask(string questionKey, Action onYes)
    {
        if (_UISystem?.OpenMessageBox() is not { } box) return;
        var l = Runtime.Localization;
        box._cancelOnEscape = true;
        box.SetText(l.GetString(StringTableName._ui, questionKey));
        box.SetButton(0, l.GetString(StringTableName._ui, UIStringKey._commonYes), onYes);
        box.SetButton(1, l.GetString(StringTableName._ui, UIStringKey._commonNo), null);
    }

    public static void ResetProgress()
    {
        if (GlobalSystem._Instance is not { } global) return;
        global._SongRecords.ResetProgress(global._BeatCatalog._BeatInfos);
    }
}

/// <summary>How the options page writes its numbers (no language of its own: digits and units read the same everywhere).</summary>
public static class OptionText
{
    public static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>With its sign: "+25 ms", "0 ms", "-40 ms".</summary>
    public static string Milliseconds(int value) =>
        (value > 0 ? "+" : value < 0 ? "-" : "") + Math.Abs((long)value).ToString(CultureInfo.InvariantCulture) + " ms";
}
