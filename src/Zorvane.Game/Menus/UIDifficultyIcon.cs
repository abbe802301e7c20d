using Zorvane.Engine;

namespace Zorvane.Menus;

/// <summary>The difficulty badge of a row and of the detail page: a coloured plate with the difficulty's name.</summary>
public sealed class UIDifficultyIcon
{
    public const string _textName = "Text";

    public UIImage? _background;
    public UIText? _text;

    /// <summary>Indexed by <see cref="Difficulty"/>: blue, orange, red.</summary>
    public Color32[] _backgroundColors =
    [
        UIColors.FromFloats(0.12941177f, 0.5882353f, 0.9529412f, 1f),
        UIColors.FromFloats(1f, 0.59607846f, 0f, 1f),
        UIColors.FromFloats(0.95686275f, 0.2627451f, 0.21176471f, 1f),
    ];

    /// <summary>The badge made of <paramref name="background"/> and its child text "Text"; null for a missing element.</summary>
    public static UIDifficultyIcon? Of(UIElement? background)
    {
        if (background is not UIImage image) return null;
        return new UIDifficultyIcon { _background = image, _text = image.Find<UIText>(_textName) };
    }

    public void SetDifficulty(Difficulty d, LocalizationService texts)
    {
        var i = (int)d;
        if (_background != null && i >= 0 && i < _backgroundColors.Length) _background.Color = _backgroundColors[i];
        // Follows the language, like the row's title.
        if (_text != null) _text.Source = new LocalizedText(texts, new LocalizedString(StringTableName._ui, UIStringKey.DifficultyKey(d)));
    }
}
