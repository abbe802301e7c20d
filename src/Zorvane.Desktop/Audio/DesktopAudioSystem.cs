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
    // Sources belong to scenes; held weakly so a scene that is gone takes its sources with it.
    private readonly List<WeakReference<StreamingSongSource>> _songs = new();
    private readonly List<WeakReference<EffectSource>> _effects = new();
    private readonly ConditionalWeakTable<IAudioClip, SoundEffect> _effectCache = new();
    private IPcmVoice? _warmUp;
    private bool _dispatchFailed;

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
    }

    public ISongSource CreateSongSource()
    {
        var source = new StreamingSongSource(_voices, _time);
        _songs.Add(new WeakReference<StreamingSongSource>(source));
        return new OffsetSongSource(source, _prefs);
    }

    public IEffectSource CreateEffectSource()
    {
        var source = new EffectSource(_effectCache);
        _effects.Add(new WeakReference<EffectSource>(source));
        return source;
    }

    public void Update(double unscaledSeconds)
    {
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
        for (var i = _songs.Count - 1; i >= 0; i--)
        {
            if (_songs[i].TryGetTarget(out var s)) s.Update();
            else _songs.RemoveAt(i);
        }
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            if (_effects[i].TryGetTarget(out var e)) e.Update();
            else _effects.RemoveAt(i);
        }
        EndWarmUp();
    }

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
