using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The score in the top box, drawn with one digit sprite per decimal digit, centred on the board with the least
/// significant digit on the right. Digit sprites are made once and reused: a shorter score hides the upper ones.
/// </summary>
public class ScoreBoard : Behaviour
{
    /// <summary>The spacing of the digits, in stage units.</summary>
    public const float _spriteWidth = 0.11f;
    /// <summary>A digit's size in stage units (its image's proportions).</summary>
    public static readonly Vector2 _digitSize = new(0.1f, 0.1f * 78f / 56f);
    // Every digit an int can have, made before play so a growing score creates nothing in a frame.
    private const int _preparedDigits = 10;

    private readonly List<UIImage> _digits = new(_preparedDigits);
    private readonly List<float> _localX = new(_preparedDigits);
    private readonly int[] _shownDigit = new int[_preparedDigits];
    private string[] _sprites = [];
    private UIImage? _prefabDigit;
    private DigitRow? _board;
    private int _shownCount;

    /// <summary>The ten digit images, indexed by digit.</summary>
    public IReadOnlyList<string> _Sprites => _sprites;
    public IReadOnlyList<UIImage> _Digits => _digits;

    /// <summary>
    /// Places the board in <paramref name="parent"/> (the score board's rectangle of the stage screen) with the digit
    /// template <paramref name="prefabDigit"/>; <paramref name="gameArea"/> gives the size of a stage unit on screen.
    /// </summary>
    public void Initialize(UIElement parent, UIImage? prefabDigit, UIElement gameArea)
    {
        _prefabDigit = prefabDigit;
        _board = parent.Add(new DigitRow(this, gameArea) { Name = "Digits", AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = new Vector2(0.5f, 0.5f) });
        _sprites = new string[10];
        for (var d = 0; d < 10; d++) _sprites[d] = DigitPainter.ImageName(d);
        while (_digits.Count < _preparedDigits) CreateDigit();
        SetScore(0);
    }

    protected override void OnCreated()
    {
        if (_board == null && Scene.Find<StageScreen>() is { _Layout: { } layout } screen)
            Initialize(screen._ScoreBoardRect ?? layout._TopBox, screen._DigitPrefab, layout._GameArea);
    }

    /// <summary>Makes a digit from the template under the board; it starts hidden.</summary>
    public UIImage CreateDigit()
    {
        var p = _prefabDigit;
        var digit = new UIImage
        {
            Name = "Digit" + _digits.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            RaycastTarget = false,
            Color = p?.Color ?? Color32.White,
            Image = _sprites.Length > 0 ? _sprites[0] : p?.Image,
            Active = false,
        };
        _board?.Add(digit);
        _digits.Add(digit);
        _localX.Add(0f);
        return digit;
    }

    public void SetScore(int score)
    {
        // The score only grows during play; a negative one (a test's) shows as 0 rather than as a wrong digit.
        var rest = Math.Max(0, score);
        var n = 0;
        do
        {
            var digit = rest % 10;
            rest /= 10;
            while (_digits.Count <= n) CreateDigit();
            var sprite = _digits[n];
            if (_sprites.Length > 0) sprite.Image = _sprites[digit];
            if (n < _shownDigit.Length) _shownDigit[n] = digit;
            n++;
        } while (rest > 0);

        for (var i = 0; i < _digits.Count; i++)
        {
            var sprite = _digits[i];
            sprite.Active = i < n;
            if (i < n) _localX[i] = LocalX(n, i);
        }
        _shownCount = n;
    }

    /// <summary>The x of digit <paramref name="i"/> of <paramref name="n"/>, in stage units from the board's centre.</summary>
    public static float LocalX(int n, int i) => n * _spriteWidth * 0.5f - _spriteWidth * 0.5f - i * _spriteWidth;

    /// <summary>The number shown, as text (for tests and logs; makes a string).</summary>
    public string _Text
    {
        get
        {
            var chars = new char[_shownCount];
            for (var i = 0; i < _shownCount; i++) chars[_shownCount - 1 - i] = (char)('0' + _shownDigit[i]);
            return new string(chars);
        }
    }

    /// <summary>A digit's place on the board in stage units, kept apart from the canvas units it is drawn in.</summary>
    public Vector2 _DigitLocalPosition(int i) => new(_localX[i], 0f);

    /// <summary>Turns the digits' positions, kept in stage units, into canvas units at every layout.</summary>
    private sealed class DigitRow(ScoreBoard owner, UIElement gameArea) : UIElement
    {
        protected override void OnLayout()
        {
            // Canvas units per stage unit: the game area shows the 2.6-high stage.
            var area = gameArea.Parent is { } p ? gameArea.RectIn(p.Rect) : gameArea.Rect;
            var unit = area.Height / 2.6f;
            var digits = owner._digits;
            for (var i = 0; i < digits.Count; i++)
            {
                digits[i].AnchoredPosition = new Vector2(owner._localX[i] * unit, 0f);
                digits[i].SizeDelta = _digitSize * unit;
            }
        }
    }
}
