using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// The achievements screen: each achievement with its name and what unlocks it; unlocked ones with their date,
/// locked ones dimmed. The list scrolls (wheel, drag, Up and Down) when it is taller than its view.
/// </summary>
[WindowKind]
public sealed class UIAchievements : SocialWindow
{
    public const string _listName = "List";
    public const float _rowHeight = 200;
    /// <summary>Canvas units a held Up or Down scrolls in a second.</summary>
    public const float _keyScrollSpeed = 1400;

    private static readonly Color32 UnlockedColor = new(44, 56, 110, 255);
    private static readonly Color32 LockedColor = new(26, 30, 52, 255);
    internal static readonly Color32 DimTextColor = new(236, 238, 248, 110);

    private UIScrollRect? _list;

    public IReadOnlyList<AchievementState>? _Achievements { get; private set; }

    public UIScrollRect? _List => _list;

    public override void OnAwake()
    {
        base.OnAwake();
        _list = Find<UIScrollRect>(_listName);
    }

    public void Load(IGamesService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _Achievements = null;
        if (_list?.Content is { } content) Clear(content);
        service.LoadAchievements(BeginLoad<IReadOnlyList<AchievementState>?>(SocialStringKey._achievementsLoading, list =>
        {
            if (list == null)
            {
                Failed(SocialStringKey._achievementsError);
                return;
            }
            _Achievements = list;
            Fill();
        }));
    }

    protected override void OnLocaleChanged()
    {
        if (_Achievements != null) Fill();
    }

    protected override void OnKeys(InputState input)
    {
        if (_list == null) return;
        // A press steps at once; holding keeps scrolling.
        var dir = (input.GetButton(UIInputNames.Down) ? 1 : 0) - (input.GetButton(UIInputNames.Up) ? 1 : 0);
        if (input.GetButtonDown(UIInputNames.Down) || input.GetButtonDown(UIInputNames.Up)) _list.ScrollOffset += dir * _list.WheelStep;
        else if (dir != 0) _list.ScrollOffset += dir * _keyScrollSpeed * Runtime.Time.UnscaledDeltaTime;
    }

    private void Fill()
    {
        if (_Achievements is not { } list || _list?.Content is not { } content) return;
        Clear(content);
        Shown();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var key = a.Name ?? a.Id;
            var row = Row(content, "Achievement" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), i * _rowHeight, _rowHeight - 12,
                a.IsUnlocked ? UnlockedColor : LockedColor);
            var text = a.IsUnlocked ? TextColor : DimTextColor;
            Cell(row, "Name", TextOr(SocialStringKey.AchievementNameKey(key), key), 0, 0.7f, UITextAnchor.MiddleLeft, 50, a.IsUnlocked ? GoldColor : DimTextColor, 0.5f, 1);
            Cell(row, "Description", TextOr(SocialStringKey.AchievementDescriptionKey(key), ""), 0, 1, UITextAnchor.MiddleLeft, 36, text, 0, 0.5f);
            var state = a.UnlockedAt is { } at
                ? string.Format(Culture, Text(SocialStringKey._achievementsUnlocked), ShortDate(at))
                : Text(SocialStringKey._achievementsLocked);
            Cell(row, "State", state, 0.6f, 1, UITextAnchor.MiddleRight, 36, text, 0.5f, 1);
        }
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, list.Count * _rowHeight);
    }

    /// <summary>The localized text, or <paramref name="fallback"/> for an achievement the tables do not know.</summary>
    private string TextOr(string key, string fallback) =>
        Runtime.Localization.GetTable(StringTableName._ui)?.TryGet(key, out _) == true ? Text(key) : fallback;
}
