using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Zorvane.Engine;

namespace Zorvane.Desktop.Audio;

/// <summary>The audio system on a real device.</summary>
internal sealed class DesktopAudioSystem : IAudioSystem
{
    private readonly Preferences _prefs;
    private readonly PcmVoiceFactory _voices;
    private readonly IMonotonicClock _time;
    private readonly bool _dispatch;
    // Sources belong to scenes, which dispose them; held weakly so one a scene forgot cannot be kept alive by us.
    private readonly List<WeakReference<StreamingSongSource>> _songs = new();
    private readonly List<WeakReference<EffectSource>> _effects = new();
    private ConditionalWeakTable<IAudioClip, SoundEffect> _effectCache = new();
    private IPcmVoice? _warmUp;
    private bool _dispatchFailed;
    private bool _disposed;

    /// <param name="warmUp">A voice already playing a little silence: the first start of a device can take a
    /// second, better spent at start-up than at the first song.</param>
    /// <param name="dispatch">Whether Update must run MonoGame's audio dispatcher (false in tests with fake voices).</param>
    internal DesktopAudioSystem(Preferences prefs, PcmVoiceFactory voices, IMonotonicClock time, IPcmVoice? warmUp, bool dispatch)
    {
        _prefs = prefs;
        _voices = voices;
        _time = time;
        _warmUp = warmUp;
        _dispatch = dispatch;
        _volumes = new[]
        {
            AudioVolumes.Music(prefs).Subscribe(c => { _musicGain = AudioVolumes.Gain(c.New); foreach (var x in Live(_songs)) x.Gain = _musicGain; }),
            AudioVolumes.Effects(prefs).Subscribe(c => { _effectGain = AudioVolumes.Gain(c.New); foreach (var x in Live(_effects)) x.Gain = _effectGain; }),
        };
    }

    private readonly IDisposable[] _volumes;
    private float _musicGain = 1f, _effectGain = 1f;

    /// <summary>Song sources created and not yet disposed (nor collected).</summary>
    internal int OpenSongSources => Live(_songs).Count();
    internal int OpenEffectSources => Live(_effects).Count();

    public ISongSource CreateSongSource()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var source = new StreamingSongSource(_voices, _time, s => Forget(_songs, s)) { Gain = _musicGain };
        _songs.Add(new WeakReference<StreamingSongSource>(source));
        return new OffsetSongSource(source, _prefs);
    }

    public IEffectSource CreateEffectSource()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var source = new EffectSource(_effectCache, e => Forget(_effects, e)) { Gain = _effectGain };
        _effects.Add(new WeakReference<EffectSource>(source));
        return source;
    }

    public void Update(double unscaledSeconds)
    {
        if (_disposed) return;
        if (_dispatch && !_dispatchFailed)
        {
            // Updates the streaming queues (and raises their events) on this thread; a Game calls it too, harmlessly.
            try { FrameworkDispatcher.Update(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _dispatchFailed = true;
                Log.Warning("[Audio] Audio dispatcher failed: " + e.Message);
            }
        }
        // Backwards and by index: a source may leave the list while it updates, and a display frame allocates nothing.
        for (var i = _songs.Count - 1; i >= 0; i--)
        {
            if (i >= _songs.Count) continue;
            if (_songs[i].TryGetTarget(out var s)) s.Update();
            else _songs.RemoveAt(i);
        }
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            if (i >= _effects.Count) continue;
            if (_effects[i].TryGetTarget(out var e)) e.Update();
            else _effects.RemoveAt(i);
        }
        EndWarmUp();
    }

    public void OnDeviceEvent(AudioDeviceEvent deviceEvent)
    {
        if (_disposed) return;
        Log.Info("[Audio] Audio device " + (deviceEvent == AudioDeviceEvent.Lost ? "lost" : "changed"));
        if (deviceEvent == AudioDeviceEvent.Changed)
        {
            // The rendered effects belong to the old device.
            DisposeEffectCache();
            _effectCache = new ConditionalWeakTable<IAudioClip, SoundEffect>();
        }
        foreach (var s in Live(_songs)) s.OnDeviceEvent(deviceEvent);
        foreach (var e in Live(_effects))
        {
            e.OnDeviceEvent(deviceEvent);
            if (deviceEvent == AudioDeviceEvent.Changed) e.UseCache(_effectCache);
        }
    }

    /// <summary>Gives back every voice, sound and buffer; at exit, after the scenes are gone.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _volumes) v.Dispose();
        foreach (var s in Live(_songs).ToList()) s.Dispose();
        foreach (var e in Live(_effects).ToList()) e.Dispose();
        _songs.Clear();
        _effects.Clear();
        DisposeEffectCache();
        try { _warmUp?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _warmUp = null;
        _disposed = true;
    }

    private void DisposeEffectCache()
    {
        foreach (var (_, effect) in _effectCache)
        {
            try { effect.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        _effectCache.Clear();
    }

    /// <summary>The living sources, oldest first; drops the collected ones.</summary>
    private static IEnumerable<T> Live<T>(List<WeakReference<T>> list) where T : class
    {
        list.RemoveAll(w => !w.TryGetTarget(out _));
        var live = new List<T>(list.Count);
        foreach (var w in list)
            if (w.TryGetTarget(out var t)) live.Add(t);
        return live;
    }

    private static void Forget<T>(List<WeakReference<T>> list, T item) where T : class =>
        list.RemoveAll(w => !w.TryGetTarget(out var t) || ReferenceEquals(t, item));

    private void EndWarmUp()
    {
        if (_warmUp == null) return;
        try
        {
            if (_warmUp.PendingBufferCount > 0) return;
            _warmUp.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _warmUp = null;
    }
}
