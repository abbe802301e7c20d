using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// One board's screen: the song's title, the best ten (place, player, score, date) and, when the player's best is
/// not among them, the player's place and best score below. The player's own row is highlighted.
/// </summary>
public sealed class UILeaderboard : SocialWindow
{
    public const string _titleName = "Title";
    public const string _rowsName = "Rows";
    public const string _ownName = "Own";
    public const float _rowHeight = 92;

    private static readonly Color32 RowColor = new(30, 37, 72, 255);
    private static readonly Color32 RowColorAlt = new(38, 46, 88, 255);
    internal static readonly Color32 OwnColor = new(70, 92, 170, 255);

    private UIText? _title;
    private UIElement? _rows, _own;

    public string _BoardId { get; private set; } = "";
    public LeaderboardView? _View { get; private set; }

    /// <summary>The rows shown, best first (the player's row below the ten is not among them).</summary>
    public UIElement? _Rows => _rows;

    /// <summary>The player's place below the ten, shown only when they are not among them.</summary>
    public UIElement? _Own => _own;

    public override void OnAwake()
    {
        base.OnAwake();
        _title = Find<UIText>(_titleName);
        _rows = Find<UIElement>(_rowsName);
        _own = Find<UIElement>(_ownName);
        if (_own != null) _own.Active = false;
    }

    /// <summary>Asks <paramref name="service"/> for the board and shows that it loads until the answer comes.</summary>
    public void Load(IGamesService service, string boardId)
    {
        ArgumentNullException.ThrowIfNull(service);
        _BoardId = boardId;
        _View = null;
        SetTitle(null);
        if (_rows != null) Clear(_rows);
        if (_own != null) _own.Active = false;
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
        if (_own == null) return;
        _own.Active = below;
        if (!below) return;
        Clear(_own);
        var label = Row(_own, "YourBestLabel", 0, 60, new Color32(0, 0, 0, 0));
        Cell(label, "Label", Text(SocialStringKey._leaderboardYourBest), 0, 1, UITextAnchor.MiddleLeft, 40, GoldColor);
        AddCells(Row(_own, "OwnRow", 66, _rowHeight - 6, OwnColor), own!);
    }

    private void AddCells(UIElement row, LeaderboardRow r)
    {
        var culture = Culture;
        Cell(row, "Rank", r.Rank.ToString(culture), 0, 0.12f, UITextAnchor.MiddleRight, 44, r.Rank <= 3 ? GoldColor : TextColor);
        Cell(row, "Name", Shortened(r.PlayerName), 0.12f, 0.52f, UITextAnchor.MiddleLeft, 44, TextColor);
        Cell(row, "Score", r.Score.ToString("N0", culture), 0.52f, 0.76f, UITextAnchor.MiddleRight, 44, TextColor);
        Cell(row, "Date", ShortDate(r.ReportedAt), 0.76f, 1, UITextAnchor.MiddleRight, 36, TextColor);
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
