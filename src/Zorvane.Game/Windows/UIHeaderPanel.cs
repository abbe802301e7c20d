using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>The header of a page: a title that follows the current language, and the back button.</summary>
public sealed class UIHeaderPanel
{
    public const string _titleName = "Title";
    public const string _backButtonName = "BackButton";

    private readonly UIElement _root;
    private readonly LocalizationService _localization;

    public UIHeaderPanel(UIElement root, LocalizationService localization)
    {
        _root = root ?? throw new ArgumentNullException(nameof(root));
        _localization = localization ?? throw new ArgumentNullException(nameof(localization));
        _Title = root.Find<UIText>(_titleName);
        _backButton = root.Find<UIButton>(_backButtonName);
    }

    /// <summary>The title's text, bound to its entry of the "UI" table once <see cref="Initialize"/> ran.</summary>
    public LocalizedText? _strEvtTitle { get; private set; }
    public UIButton? _backButton { get; }
    public UIText? _Title { get; }
    public UIElement _Trans => _root;
    public UIElement _RectTrans => _root;

    public void Initialize(string key, Action? onBack)
    {
        _strEvtTitle = new LocalizedText(_localization, new LocalizedString(StringTableName._ui, key));
        if (_Title != null) _Title.Source = _strEvtTitle;
        if (onBack != null && _backButton != null) _backButton.Clicked += onBack;
    }
}
