using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>
/// The song list: a row per catalog entry in list order, in a scrolling content rectangle (wheel, drag, and the
/// focus keys, which scroll the focused row into view). A row opens the song's detail page; Escape goes back to
/// the title.
/// </summary>
[WindowKind]
public class UIBeatList : UIPage
{
    public const float _firstItemYOffset = -15;
    public const string _strKeyTitle = UIStringKey._beatListHeader;
    public const string _contentsName = "Contents";
    public const string _emptyName = "Empty";

    public UIElement? _transContents;
    public UIBeatReady? _uiBeatReady;
    public List<BeatInfo> _beatInfos = new();

    private readonly List<UIBeatListItem> _items = new();

    public IReadOnlyList<UIBeatListItem> _Items => _items;

    public override void OnAwake()
    {
        base.OnAwake();
        AddHeaderPanel(_strKeyTitle, OnBackClicked);
        _transContents ??= Find<UIElement>(_contentsName);
        BuildList();
    }

    public void BuildList()
    {
        var catalog = GlobalSystem._Instance?._BeatCatalog ?? BeatCatalog.Load(Runtime.Resources);
        BuildList(catalog._BeatInfos);
    }

    /// <summary>Rows for <paramref name="entries"/>, sorted by list priority, top edges from −15 down with a gap of 1.</summary>
    public void BuildList(IReadOnlyList<BeatInfo> entries)
    {
        foreach (var item in _items) item._Root.Destroy();
        _items.Clear();
        _beatInfos = entries.ToList();
        SetEmptyShown(_beatInfos.Count == 0);
        if (_beatInfos.Count == 0) return;
        _beatInfos.Sort(BeatInfo.CompareByListPriority);
        if (_transContents == null)
        {
            Log.Error("[UIBeatList] The page has no " + _contentsName + " to hold its rows");
            return;
        }

        var y = _firstItemYOffset;
        for (var i = 0; i < _beatInfos.Count; i++)
        {
            var entry = _beatInfos[i];
            if (UISystem.InstantiateTemplate(Runtime, Define._uiBeatListItem) is not { } row)
            {
                // Without its row template the list cannot show a song; the page stays, and says so.
                SetEmptyShown(true);
                break;
            }
            row.Name = row.Name + "_" + entry._namespace;
            _transContents.Add(row);
            UIUtil.SetDefaultScale(row);
            var height = UIUtil.GetHeight(row);
            UIUtil.SetPositionOfPivot(row, new Vector2(UIUtil.GetLocalPosition(row).X, y - (1 - row.Pivot.Y) * height));
            var item = new UIBeatListItem(row, Runtime.Localization);
            item.SetBeatInfo(i, OnInfoSelected, entry);
            _items.Add(item);
            y -= height + 1;
        }
        UIUtil.SetSize(_transContents, new Vector2(UIUtil.GetWidth(_transContents), MathF.Abs(y)));
        if (_items.Count > 0 && _Go != null) _Go.DefaultFocus = _items[0]._Root.Name;
    }

    private void SetEmptyShown(bool shown)
    {
        if (Find<UIElement>(_emptyName) is { } empty) empty.Active = shown;
    }

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape))
        {
            MenuSounds.For(Runtime).Back();
            LoadTitleScene();
        }
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot();
        return true;
    }

    public void OnBackClicked() => LoadTitleScene();

    public void LoadTitleScene() => Runtime.Scenes.LoadScene(SceneName._Title);

    public void OnInfoSelected(int index)
    {
        if (index < 0 || index >= _beatInfos.Count) return;
        // Back from the detail page, the focus returns to the row that opened it.
        if (_Go != null && index < _items.Count) _Go.DefaultFocus = _items[index]._Root.Name;
        _uiBeatReady?.Open(_beatInfos[index]);
    }
}
