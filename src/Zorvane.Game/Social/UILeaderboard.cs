using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// One board's screen: the song's title, the best ten players (place, player, best score, date) and, when the
/// player's best is not among them, the player's place and best score below; under them the player's recent runs
/// (score and date), as many as fit above the close button. The player's own row is highlighted. On an online board
/// every row is a button: a click, or Enter on the focused row, downloads its run's replay and watches it.
/// </summary>
[WindowKind]
public sealed class UILeaderboard : SocialWindow
{
    public const string _titleName = "Title";
    public const string _rowsName = "Rows";
    public const string _ownName = "Own";
    public const string _recentName = "Recent";
    public const float _rowHeight = 92;
    public const float _recentRowHeight = 70;
    // Where the lists stand in the panel, from its top: the rows start below the column headings; the close
    // button keeps the panel's last 184 units.
    private const float RowsTop = 266, ListGap = 24, LabelHeight = 60, ClearOfClose = 184;

    private static readonly Color32 RowColor = new(30, 37, 72, 255);
    private static readonly Color32 RowColorAlt = new(38, 46, 88, 255);
    internal static readonly Color32 OwnColor = new(70, 92, 170, 255);

    private UIText? _title, _heading;
    private IGamesService? _service;
    private float _ownHeight;
    /// <summary>A neighbour's row on a global board: a little lower than the ten, so three fit above the close button.</summary>
    public const float _aroundRowHeight = 80;
    private UIElement? _rows, _own, _recent;

    public string _BoardId { get; private set; } = "";
    public LeaderboardView? _View { get; private set; }

    /// <summary>The rows shown, best first (the player's row below the ten is not among them).</summary>
    public UIElement? _Rows => _rows;

    /// <summary>The player's place below the ten, shown only when they are not among them.</summary>
    public UIElement? _Own => _own;

    /// <summary>The player's recent runs: a label, then one row each ("RecentRow1", ...), newest first; shown when there are any.</summary>
    public UIElement? _Recent => _recent;

    public override void OnAwake()
    {
        base.OnAwake();
        _title = Find<UIText>(_titleName);
        _heading = Find<UIText>("Heading");
        _ownHeight = _own?.SizeDelta.Y ?? 0;
        _rows = Find<UIElement>(_rowsName);
        _own = Find<UIElement>(_ownName);
        _recent = Find<UIElement>(_recentName);
        if (_own != null) _own.Active = false;
        if (_recent != null) _recent.Active = false;
    }

    /// <summary>Asks <paramref name="service"/> for the board and shows that it loads until the answer comes.</summary>
    public void Load(IGamesService service, string boardId)
    {
        ArgumentNullException.ThrowIfNull(service);
        _BoardId = boardId;
        _service = service;
        _View = null;
        SetTitle(null);
        if (_rows != null) Clear(_rows);
        if (_own != null) _own.Active = false;
        if (_recent != null) _recent.Active = false;
        service.LoadLeaderboard(boardId, BeginLoad<LeaderboardView?>(SocialStringKey._leaderboardLoading, view =>
        {
            if (view == null)
            {
                Failed(SocialStringKey._leaderboardError);
                return;
            }
            _View = view;
            SetTitle(view.BoardName);
            Fill();
        }));
    }

    protected override void OnLocaleChanged()
    {
        if (_View != null) Fill(); // dates follow the language
    }

    private void Fill()
    {
        if (_View is not { } view || _rows == null) return;
        Clear(_rows);
        // Whose board it is: everyone's, or this computer's (said so when online boards are on but the server is away).
        if (_heading != null && (view.IsGlobal || _service is IOnlineBoards { IsOnline: true }))
            _heading.Text = Text(view.IsGlobal ? SocialStringKey._leaderboardGlobal : SocialStringKey._leaderboardLocalOffline);
        Shown(view.Top.Count == 0 ? SocialStringKey._leaderboardEmpty : null);
        var own = view.Player;
        for (var i = 0; i < view.Top.Count; i++)
        {
            var r = view.Top[i];
            var mine = own != null && r.Rank == own.Rank && r.Score == own.Score;
            AddCells(Row(_rows, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), i * _rowHeight, _rowHeight - 6,
                mine ? OwnColor : i % 2 == 0 ? RowColor : RowColorAlt), r);
        }
        var below = own != null && !view.Top.Any(r => r.Rank == own.Rank && r.Score == own.Score);
        // The lists stand one under the other: the player's place right below the ten, the recent runs below both.
        var next = RowsTop + view.Top.Count * _rowHeight + ListGap;
        if (_own != null)
        {
            _own.Active = below;
            if (below)
            {
                Clear(_own);
                var ownTop = RowsTop + view.Top.Count * _rowHeight + 14;
                _own.AnchoredPosition = new Vector2(_own.AnchoredPosition.X, -ownTop);
                var label = Row(_own, "YourBestLabel", 0, LabelHeight, new Color32(0, 0, 0, 0));
                var around = view.IsGlobal && view.Around.Count > 0;
                Cell(label, "Label", Text(around ? SocialStringKey._leaderboardAround : SocialStringKey._leaderboardYourBest), 0, 1, UITextAnchor.MiddleLeft, 40, GoldColor);
                if (!around) AddCells(Row(_own, "OwnRow", 66, _rowHeight - 6, OwnColor), own!);
                // On a global board the player stands among their neighbours, one row above and below.
                for (var i = 0; around && i < view.Around.Count; i++)
                {
                    var r = view.Around[i];
                    var mine = r.Rank == own!.Rank && r.PlayerName == own.PlayerName;
                    AddCells(Row(_own, mine ? "OwnRow" : "AroundRow" + (i + 1).ToString(CultureInfo.InvariantCulture), 66 + i * _aroundRowHeight, _aroundRowHeight - 6,
                        mine ? OwnColor : i % 2 == 0 ? RowColor : RowColorAlt), r);
                }
                _own.SizeDelta = new Vector2(_own.SizeDelta.X, around ? 66 + view.Around.Count * _aroundRowHeight : _ownHeight);
                next = ownTop + _own.SizeDelta.Y + ListGap;
            }
        }
        FillRecent(view.Recent, next);
    }

    /// <summary>The player's latest runs from <paramref name="top"/> down, as many as stand clear of the close button.</summary>
    private void FillRecent(IReadOnlyList<RecentRun> runs, float top)
    {
        if (_recent == null) return;
        Clear(_recent);
        var panel = _recent.Parent?.SizeDelta.Y ?? 0;
        var room = panel > 0 ? (int)((panel - ClearOfClose - top - LabelHeight) / _recentRowHeight) : runs.Count;
        var count = Math.Min(runs.Count, Math.Max(0, room));
        _recent.Active = count > 0;
        if (count == 0) return;
        _recent.AnchoredPosition = new Vector2(_recent.AnchoredPosition.X, -top);
        _recent.SizeDelta = new Vector2(_recent.SizeDelta.X, LabelHeight + count * _recentRowHeight);
        var label = Row(_recent, "RecentLabel", 0, LabelHeight, new Color32(0, 0, 0, 0));
        Cell(label, "Label", Text(SocialStringKey._leaderboardRecent), 0, 1, UITextAnchor.MiddleLeft, 40, GoldColor);
        var culture = Culture;
        for (var i = 0; i < count; i++)
        {
            var row = Row(_recent, "RecentRow" + (i + 1).ToString(CultureInfo.InvariantCulture), LabelHeight + i * _recentRowHeight,
                _recentRowHeight - 6, i % 2 == 0 ? RowColor : RowColorAlt);
            Cell(row, "Date", ShortDate(runs[i].ReportedAt), 0.12f, 0.52f, UITextAnchor.MiddleLeft, 36, TextColor);
            Cell(row, "Score", runs[i].Score.ToString("N0", culture), 0.52f, 0.76f, UITextAnchor.MiddleRight, 40, TextColor);
        }
    }

    private void AddCells(UIElement row, LeaderboardRow r)
    {
        if (r.RunId is { } runId && _service is IOnlineBoards)
        {
            // Under the cells, so they draw over it; only its highlight shows, when focused or pointed at.
            var watch = row.Add(new UIButton
            {
                Name = _watchName, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One,
                NormalColor = new Color32(0, 0, 0, 0), HighlightedColor = new Color32(255, 255, 255, 44), PressedColor = new Color32(255, 255, 255, 80),
            });
            watch.Clicked += () => Watch(runId);
        }
        var culture = Culture;
        Cell(row, "Rank", r.Rank.ToString(culture), 0, 0.12f, UITextAnchor.MiddleRight, 44, r.Rank <= 3 ? GoldColor : TextColor);
        Cell(row, "Name", Shortened(r.PlayerName), 0.12f, 0.52f, UITextAnchor.MiddleLeft, 44, TextColor);
        Cell(row, "Score", r.Score.ToString("N0", culture), 0.52f, 0.76f, UITextAnchor.MiddleRight, 44, TextColor);
        Cell(row, "Date", ShortDate(r.ReportedAt), 0.76f, 1, UITextAnchor.MiddleRight, 36, TextColor);
    }

    /// <summary>The button over a row of an online board that watches its run.</summary>
    public const string _watchName = "Watch";

    /// <summary>A replay is being downloaded: another press waits for it.</summary>
    public bool _IsDownloading { get; private set; }

    /// <summary>Downloads the run's replay and watches it (the stage scene loads in place of this one); a notice says why not.</summary>
    public void Watch(long runId)
    {
        if (_IsDownloading || _service is not IOnlineBoards boards) return;
        var beat = GlobalSystem._Instance?._BeatCatalog?._BeatInfos.FirstOrDefault(b => Define.GetSongLeaderboardID(b) == _BoardId);
        var runtime = Runtime;
        if (beat == null) { UIToast.Show(runtime, Text(SocialStringKey._leaderboardReplayError)); return; }
        _IsDownloading = true;
        UIToast.Show(runtime, Text(SocialStringKey._leaderboardDownloading));
        boards.LoadRunReplay(runId, replay =>
        {
            _IsDownloading = false;
            if (!IsInScene) return; // closed meanwhile: the player went elsewhere
            if (replay == null)
            {
                Log.Warning("[UILeaderboard] The replay of run " + runId.ToString(CultureInfo.InvariantCulture) + " could not be downloaded");
                UIToast.Hide(runtime); // in place of "Downloading"
                UIToast.Show(runtime, Text(SocialStringKey._leaderboardReplayError));
                return;
            }
            Close();
            WatchRequest.Start(runtime, beat, replay);
        });
    }

    /// <summary>The most characters of a name its column shows; a longer one ends in an ellipsis instead of running into the score.</summary>
    public const int _nameLength = 16;

    internal static string Shortened(string name)
    {
        // Whole characters as the player sees them, so an accent or an emoji is never cut in half.
        var info = new StringInfo(name);
        return info.LengthInTextElements <= _nameLength ? name : info.SubstringByTextElements(0, _nameLength - 1) + "…";
    }

    /// <summary>The song's title in the current language, found by the board's ID (or by the name the service keeps).</summary>
    private void SetTitle(string? boardName)
    {
        if (_title == null) return;
        var catalog = GlobalSystem._Instance?._BeatCatalog;
        var beat = catalog?._BeatInfos.FirstOrDefault(b => Define.GetSongLeaderboardID(b) == _BoardId)
                   ?? (boardName != null ? catalog?.Find(boardName) : null);
        if (beat != null && !beat._titleString.IsEmpty) _title.Source = new LocalizedText(Runtime.Localization, beat._titleString);
        else _title.Text = boardName ?? _BoardId;
    }
}
