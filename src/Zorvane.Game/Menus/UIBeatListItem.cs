using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>One row of the song list, made from "UI/UIBeatListItem": the whole row is its button.</summary>
public sealed class UIBeatListItem
{
    public UIImage? _albumArt;
    public UIText? _title;
    public LocalizedText? _strEvtTitle;
    public UIDifficultyIcon? _difficulty;
    public UIText? _length;
    public UIElement? _cleared;
    /// <summary>The stored best beside the cleared mark ("Best 12340"); empty while the song has none.</summary>
    public UIText? _highScore;
    public int _index;
    public Action<int>? _selectedHandler;

    private readonly LocalizationService _localization;

    public UIBeatListItem(UIElement root, LocalizationService localization)
    {
        _Root = root ?? throw new ArgumentNullException(nameof(root));
        _localization = localization ?? throw new ArgumentNullException(nameof(localization));
        _albumArt = root.Find<UIImage>("AlbumArt");
        _title = root.Find<UIText>("Title");
        _difficulty = UIDifficultyIcon.Of(root.Find("Difficulty"));
        _length = root.Find<UIText>("Length");
        _cleared = root.Find("Cleared");
        _highScore = root.Find<UIText>("HighScore");
        _Button = root as UIButton;
        if (_Button != null) _Button.Clicked += OnClicked;
    }

    public UIElement _Root { get; }

    /// <summary>The row's button (its root), or null for a template whose root is not one.</summary>
    public UIButton? _Button { get; }

    public BeatInfo? _BeatInfo { get; private set; }

    public void SetBeatInfo(int index, Action<int>? handler, BeatInfo entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _index = index;
        _selectedHandler = handler;
        _BeatInfo = entry;
        ShowCover(_albumArt, entry);
        _strEvtTitle = new LocalizedText(_localization, entry._titleString);
        if (_title != null) _title.Source = _strEvtTitle;
        _difficulty?.SetDifficulty(entry._difficulty, _localization);
        if (_length != null) _length.Text = Define.ConverBeatLength(entry._length);
        if (_cleared != null) _cleared.Active = Define.IsSongCleared(entry);
        var best = Define.GetSongHighScore(entry);
        if (_highScore != null) _highScore.Text = best > 0 ? _localization.Format(UIStringKey._beatListHighScore, best) : "";
    }

    public void OnClicked() => _selectedHandler?.Invoke(_index);

    /// <summary>The song's cover by its resource path; a song without one keeps the plate plain.</summary>
    internal static void ShowCover(UIImage? image, BeatInfo entry)
    {
        if (image == null) return;
        var has = Define.GetAlbumArtSprite(entry) != null;
        image.Image = has ? Define.GetAlbumArtPath(entry) : null;
        image.Color = has ? Color32.White : new Color32(60, 66, 92, 255);
    }
}
