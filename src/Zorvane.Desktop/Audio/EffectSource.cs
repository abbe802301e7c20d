using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// One-shot sounds. Each clip is rendered to a SoundEffect once (the cache is shared by the system's effect
/// sources) and every play gets its own instance, so plays overlap and can be paused and stopped together.
/// </summary>
internal sealed class EffectSource : IEffectSource
{
    /// <summary>Longer clips are not one-shots; refusing them keeps a wrong path from rendering a whole song.</summary>
    public const double MaxSeconds = 30;

    private ConditionalWeakTable<IAudioClip, SoundEffect> _cache;
    private readonly Action<EffectSource>? _onDispose;
    private readonly List<SoundEffectInstance> _playing = new();
    private bool _paused;
    private bool _failed;
    private bool _disposed;

    public EffectSource(ConditionalWeakTable<IAudioClip, SoundEffect> cache, Action<EffectSource>? onDispose = null)
    {
        _cache = cache;
        _onDispose = onDispose;
    }

    internal int LiveCount => _playing.Count;

    private float _gain = 1f;

    /// <summary>The player's effect volume, 0 to 1: sounds already playing follow it too.</summary>
    internal float Gain
    {
        get => _gain;
        set
        {
            _gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            foreach (var i in _playing)
            {
                try { i.Volume = _gain; }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }
        }
    }

    public void PlayOneShot(IAudioClip clip)
    {
        if (_failed || _disposed) return;
        try
        {
            var effect = Render(clip);
            if (effect == null) return;
            Prune();
            var instance = effect.CreateInstance();
            instance.Volume = _gain;
            _playing.Add(instance);
            // Played while paused, it is heard from its start on resume.
            if (!_paused) instance.Play();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _failed = true;
            Log.Warning("[Audio] Sound effects are off (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        foreach (var i in _playing)
            if (i.State == SoundState.Playing) i.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        foreach (var i in _playing)
        {
            if (i.State == SoundState.Paused) i.Resume();
            else if (i.State == SoundState.Stopped) i.Play();
        }
    }

    public void Stop()
    {
        _paused = false;
        foreach (var i in _playing)
        {
            try
            {
                i.Stop();
                i.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        _playing.Clear();
    }

    /// <summary>The device went away (stop what plays, play nothing until it is back) or changed (play again).</summary>
    public void OnDeviceEvent(AudioDeviceEvent deviceEvent)
    {
        if (deviceEvent == AudioDeviceEvent.Lost)
        {
            Stop();
            _failed = true;
        }
        else _failed = false;
    }

    /// <summary>The system's effects rendered for a new device.</summary>
    internal void UseCache(ConditionalWeakTable<IAudioClip, SoundEffect> cache) => _cache = cache;

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _onDispose?.Invoke(this);
    }

    /// <summary>Gives back the instances that have finished.</summary>
    public void Update()
    {
        if (!_paused) Prune();
    }

    private void Prune()
    {
        if (_paused) return;
        for (var k = _playing.Count - 1; k >= 0; k--)
        {
            if (_playing[k].State != SoundState.Stopped) continue;
            _playing[k].Dispose();
            _playing.RemoveAt(k);
        }
    }

    private SoundEffect? Render(IAudioClip clip)
    {
        if (_cache.TryGetValue(clip, out var cached)) return cached;
        if (clip.LengthSeconds > MaxSeconds)
        {
            Log.Warning("[Audio] Not a one-shot, too long: " + clip.Name);
            return null;
        }
        using var stream = clip.OpenStream();
        var channels = PcmConvert.OutputChannels(stream.Channels);
        var floats = new float[checked((int)clip.LengthSamples * stream.Channels)];
        var total = 0;
        while (total < floats.Length)
        {
            var got = stream.Read(floats.AsSpan(total));
            if (got <= 0) break;
            total += got;
        }
        var bytes = new byte[total / stream.Channels * channels * 2];
        var count = PcmConvert.ToInt16(floats.AsSpan(0, total), stream.Channels, channels, bytes);
        if (count == 0) return null;
        var effect = new SoundEffect(bytes, 0, count, stream.SampleRate,
            channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, 0, 0);
        _cache.AddOrUpdate(clip, effect);
        return effect;
    }
}
