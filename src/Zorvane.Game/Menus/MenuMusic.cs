using System.Collections;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// A menu's music: one song source (so on the player's music volume) whose own level fades in and out on the
/// display clock. When its scene ends it fades out on a routine of the runtime's own, so the music leaves with the
/// scene instead of stopping with a click.
/// </summary>
public sealed class MenuMusic
{
    public const float _leaveFadeSeconds = 0.6f;

    private readonly Runtime _runtime;
    private ISongSource? _source;
    private float _level;
    private float _target;
    private float _rate;

    public MenuMusic(Runtime runtime) => _runtime = runtime;

    public ISongSource? _Source => _source;
    /// <summary>The fade's current level, 0 to 1 (what the source plays at under the player's volume).</summary>
    public float _Level => _level;
    public IAudioClip? _Clip => _source?.Clip;
    public bool _IsPlaying => _source is { IsPlaying: true } && (_target > 0 || _level > 0);

    /// <summary>Plays <paramref name="clip"/> from its start, rising from silence over <paramref name="fadeInSeconds"/>.</summary>
    public void Play(IAudioClip clip, float fadeInSeconds)
    {
        _source ??= _runtime.Audio.CreateSongSource();
        _source.Clip = clip;
        _level = 0;
        _source.Volume = 0;
        _source.Play();
        FadeTo(1, fadeInSeconds);
    }

    /// <summary>Falls to silence over <paramref name="seconds"/>, then stops.</summary>
    public void FadeOut(float seconds) => FadeTo(0, seconds);

    private void FadeTo(float target, float seconds)
    {
        _target = target;
        _rate = seconds > 0 ? 1f / seconds : float.PositiveInfinity;
    }

    /// <summary>Per display frame.</summary>
    public void Update(float seconds)
    {
        if (_source == null) return;
        var step = _rate * Math.Max(0, seconds);
        _level = _level < _target ? Math.Min(_target, _level + step) : Math.Max(_target, _level - step);
        _source.Volume = _level;
        if (_level <= 0 && _target <= 0 && _source.IsPlaying) _source.Stop();
    }

    /// <summary>The scene ends: the music fades out over <see cref="_leaveFadeSeconds"/> on its own and its source is given back.</summary>
    public void Leave()
    {
        if (_source is not { } source) return;
        _source = null;
        if (!source.IsPlaying || _level <= 0)
        {
            source.Dispose();
            return;
        }
        _runtime.Routines.Start(FadeAway(source, _level, _runtime));
    }

    private static IEnumerator FadeAway(ISongSource source, float level, Runtime runtime)
    {
        try
        {
            while (level > 0)
            {
                yield return null;
                level = Math.Max(0, level - runtime.Time.UnscaledDeltaTime / _leaveFadeSeconds);
                source.Volume = level;
            }
        }
        finally { source.Dispose(); }
    }
}
