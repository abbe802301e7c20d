namespace Zorvane.Engine.Data;

/// <summary>A change of a <see cref="Setting{T}"/>: the value before and after; <see cref="IsReset"/> when it went back to its default by a reset.</summary>
public readonly record struct SettingChange<T>(T Old, T New, bool IsReset);

/// <summary>
/// A setting as an observable value: its default, its current value, and an event on every change. Whoever
/// shows or uses it (a slider, the audio, the preferences) follows the event; nothing polls.
/// </summary>
public sealed class Setting<T>
{
    private T _value;

    public Setting(T defaultValue, T value)
    {
        Default = defaultValue;
        _value = value;
    }

    public T Default { get; }

    /// <summary>Setting a different value raises <see cref="Changed"/>; the same value again raises nothing.</summary>
    public T Value
    {
        get => _value;
        set => Set(value, isReset: false);
    }

    public event Action<SettingChange<T>>? Changed;

    /// <summary>Back to the default; the change says it was a reset (the preferences then forget the key).</summary>
    public void ResetToDefault() => Set(Default, isReset: true);

    /// <summary>Runs <paramref name="onChange"/> at once with the current value (old = new), then on every change, until disposed.</summary>
    public IDisposable Subscribe(Action<SettingChange<T>> onChange)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        onChange(new SettingChange<T>(_value, _value, false));
        Changed += onChange;
        return new Subscription(this, onChange);
    }

    private void Set(T value, bool isReset)
    {
        var old = _value;
        if (EqualityComparer<T>.Default.Equals(old, value))
        {
            // A reset of a value that already equals the default still tells the store to forget the key.
            if (isReset) Changed?.Invoke(new SettingChange<T>(old, value, true));
            return;
        }
        _value = value;
        Changed?.Invoke(new SettingChange<T>(old, value, isReset));
    }

    private sealed class Subscription(Setting<T> setting, Action<SettingChange<T>> onChange) : IDisposable
    {
        private Setting<T>? _setting = setting;

        public void Dispose()
        {
            if (_setting != null) _setting.Changed -= onChange;
            _setting = null;
        }
    }
}
