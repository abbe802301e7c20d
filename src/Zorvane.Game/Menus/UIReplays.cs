/*
 * Lists one song's replays in a fixed set of row buttons and starts playback of the clicked one.
 * OnAwake binds the buttons; Open empties the list, shows a loading text and requests the replays,
 * and the callback fills the list and redraws through Show. Button i stands for _kept[i]
 * throughout.
 */
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The kept replays of a song, from its page: the best first, then the latest, each row with its date and score;
/// a row watches its replay. Escape or the back button returns to the song's page.
/// </summary>
[WindowKind]
public class UIReplays : UIPage
{
    public const string _path = "UI/UIReplays";
    public const int _rows = 11;

    private readonly List<KeptReplay> _kept = new();
    private readonly UIButton?[] _buttons = new UIButton?[_rows];
    private BeatInfo? _beatInfo;
    /// <summary>
    /// Number of the latest request. If song A is opened (1) and then song B (2), A's late answer
    /// finds 1 != 2 and is dropped.
    /// </summary>
    private int _asked;

    public UIText? _title, _status;
    public IReadOnlyList<KeptReplay> _Kept => _kept;

    public override void OnAwake()
    {
        base.OnAwake();
        AddHeaderPanel(UIStringKey._replaysHeader, Close);
        _title = Find<UIText>("Title");
        _status = Find<UIText>("Status");
        for (var i = 0; i < _rows; i++)
        {
            // A for variable is shared by its closures, so without this copy every row would
            // report 11.
            var index = i;
            _buttons[i] = BindButton("Row" + i.ToString(CultureInfo.InvariantCulture), () => OnRowClicked(index));
        }
    }

    public void Open(BeatInfo entry)
    {
        _beatInfo = entry;
        _kept.Clear();
        if (_title != null) _title.Text = entry._titleString.GetLocalizedString(Runtime.Localization);
        // The list is empty here, so this also hides the previous song's rows during loading.
        Show(UIStringKey._replaysLoading);
        base.Open();
        var asked = ++_asked;
        Runtime.Games.Active.LoadReplays(Define.GetSongLeaderboardID(entry), list =>
        {
            if (asked != _asked || !IsInScene) return;
            // Null means the load failed, unlike an empty list, which means no replays.
            if (list == null) { Show(UIStringKey._replaysUnreadable); return; }
            // Keeps the order received; nothing is sorted here.
            _kept.AddRange(list.Take(_rows));
            Show(_kept.Count == 0 ? UIStringKey._replaysNone : null);
        });
    }

    private void Show(string? statusKey)
    {
        if (_status != null) _status.Text = statusKey == null ? "" : Runtime.Localization.Text(statusKey);
        var texts = Runtime.Localization;
        for (var i = 0; i < _rows; i++)
        {
            if (_buttons[i] is not { } b) continue;
            var shown = i < _kept.Count;
            b.Active = shown;
            if (!shown || b.Label == null) continue;
            var r = _kept[i];
            var kind = texts.Text(r.IsBest ? UIStringKey._replaysBest : UIStringKey._replaysLatest);
            b.Label.Text = texts.Format(UIStringKey._replaysRow, kind, r.ReportedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), r.Score.ToString(CultureInfo.InvariantCulture));
        }
        if (_kept.Count > 0 && _buttons[0] is { } first) Runtime.UI.SetFocus(first);
    }

    public void OnRowClicked(int index)
    {
        // Ignores clicks before Open and on rows without a replay.
        if (_beatInfo is not { } entry || index >= _kept.Count) return;
        WatchRequest.Start(Runtime, entry, _kept[index].Data);
    }

    public override bool OnKeyInput()
    {
        if (Runtime.Input.GetKeyDown(EngineKey.Escape))
        {
            MenuSounds.For(Runtime).Back();
            Close();
        }
        // Returns true for every key, not just Escape.
        return true;
    }
}
