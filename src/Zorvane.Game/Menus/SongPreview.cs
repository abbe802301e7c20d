using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The song list's preview: the focused song's chorus (the row with the focus, or the song whose page is open),
/// rising in after half a second of focus and falling away when the focus moves on or the list is left.
/// </summary>
public sealed class SongPreview : Behaviour
{
    public const float _focusDelaySeconds = 0.5f;
    public const float _fadeInSeconds = 1.0f;
    public const float _fadeOutSeconds = 0.4f;
    /// <summary>The window's own edges: it starts and ends in silence wherever it was cut.</summary>
    public const double _edgeSeconds = 0.02, _endFadeSeconds = 1.5;

    /// <summary>
    /// Where each song's preview lies in its music (seconds from the start, seconds long): a phrase start of its
    /// best-known theme where the music is near its loudest (each section's loudness from a render, the phrases
    /// from the score; docs/MUSIC.md says why each).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (double Start, double Length)> _windows = new Dictionary<string, (double, double)>
    {
        ["IevanPolkka"] = (114.0, 16.0),
        ["TurkishMarch"] = (42.5, 16.0),
        ["RainbowSocialism"] = (93.17, 16.0),
        ["Calc"] = (144.7, 16.0),
    };

    private MenuMusic? _music;
    private BeatInfo? _focused;
    private BeatInfo? _playing;
    private float _focusSeconds;
    // A player's own file for the song is decoded off the main thread, as the stage does; the window starts when it is there.
    private AudioClipLoad? _loading;

    public UIBeatList? _List { get; set; }
    public MenuMusic? _Music => _music;
    /// <summary>The song the preview plays (or fades out), or null.</summary>
    public BeatInfo? _Playing => _playing;

    /// <summary>The window of a song's music the preview plays: its own, or 16 s from 40 % of a song not listed.</summary>
    public static (double Start, double Length) WindowOf(string song, double lengthSeconds) =>
        _windows.TryGetValue(song, out var w) ? w : (lengthSeconds * 0.4, 16.0);

    protected override void OnCreated() => _music = new MenuMusic(Runtime);

    protected override void OnFrame()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        var song = FocusedSong();
        if (!ReferenceEquals(song, _focused))
        {
            _focused = song;
            _focusSeconds = 0;
            if (_playing != null && !ReferenceEquals(song, _playing)) _music!.FadeOut(_fadeOutSeconds);
        }
        else _focusSeconds += dt;
        if (song != null && !ReferenceEquals(song, _playing) && _focusSeconds >= _focusDelaySeconds) Start(song);
        if (_loading is { IsDone: true } loaded)
        {
            _loading = null;
            if (ReferenceEquals(_focused, _playing) && _playing != null && loaded.Clip is { } own) Play(_playing, own);
        }
        if (_playing != null && !ReferenceEquals(_focused, _playing) && _music!._Level <= 0) _playing = null;
        // The window ends in silence: it starts again while its song keeps the focus.
        if (_playing != null && ReferenceEquals(_focused, _playing) && _music!._Source is { IsPlaying: false, Clip: { } clip }) _music.Play(clip, _fadeInSeconds);
        _music!.Update(dt);
    }

    protected override void OnDestroyed() => _music?.Leave();

    private void Start(BeatInfo song)
    {
        _playing = song;
        var load = AudioClipLoader.BeginLoad(Runtime.Resources, "Sounds/" + song._namespace);
        if (load.IsDone) { if (load.Clip is { } clip) Play(song, clip); }
        else _loading = load;
    }

    private void Play(BeatInfo song, IAudioClip clip)
    {
        var (start, length) = WindowOf(song._namespace, clip.LengthSeconds);
        _music!.Play(new ClipWindow(clip, start, length, _edgeSeconds, _endFadeSeconds), _fadeInSeconds);
    }

    private BeatInfo? FocusedSong()
    {
        if (_List is not { IsInScene: true } list) return null;
        if (list._uiBeatReady is { _BeatInfo: { } open }) return open;
        var focused = Runtime.UI.Focused;
        foreach (var item in list._Items)
            if (item._Button != null && ReferenceEquals(item._Button, focused)) return item._BeatInfo;
        return null;
    }
}
