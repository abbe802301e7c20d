using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Screen;

/// <summary>
/// The six rectangles of the stage screen: the side margins, the column between them, the top and bottom boxes in
/// the column and the game area that shows the stage. The rectangles come from the stage screen's template; only
/// the anchors the camera fit decides are set here, the others stay as the template places them.
/// </summary>
public class Layout
{
    private readonly UIElement _leftBox;
    private readonly UIElement _rightBox;
    private readonly UIElement _centerBox;
    private readonly UIElement _topBox;
    private readonly UIElement _bottomBox;
    private readonly UIElement _gameArea;
    private readonly UIElement? _topBoxVisible;

    /// <param name="topBoxVisible">The part of the top box below the unsafe strip, where its contents go (optional).</param>
    public Layout(UIElement leftBox, UIElement rightBox, UIElement centerBox, UIElement topBox, UIElement bottomBox, UIElement gameArea, UIElement? topBoxVisible = null)
    {
        _leftBox = leftBox;
        _rightBox = rightBox;
        _centerBox = centerBox;
        _topBox = topBox;
        _bottomBox = bottomBox;
        _gameArea = gameArea;
        _topBoxVisible = topBoxVisible;
    }

    /// <summary>The six rectangles made in code, the template's arrangement without its looks.</summary>
    public static Layout CreateDefault(UIElement parent)
    {
        static UIElement Box(UIElement under, string name, Vector2 min, Vector2 max) =>
            under.Add(new UIElement { Name = name, AnchorMin = min, AnchorMax = max });
        var left = Box(parent, "LeftBox", Vector2.Zero, new Vector2(0, 1));
        var right = Box(parent, "RightBox", new Vector2(1, 0), Vector2.One);
        var center = Box(parent, "CenterBox", Vector2.Zero, Vector2.One);
        var game = Box(center, "GameArea", Vector2.Zero, Vector2.One);
        var top = Box(center, "TopBox", Vector2.Zero, Vector2.One);
        var bottom = Box(center, "BottomBox", Vector2.Zero, new Vector2(1, 0));
        return new Layout(left, right, center, top, bottom, game);
    }

    public UIElement _LeftBox => _leftBox;
    public UIElement _RightBox => _rightBox;
    public UIElement _CenterBox => _centerBox;
    public UIElement _TopBox => _topBox;
    public UIElement _BottomBox => _bottomBox;
    public UIElement _GameArea => _gameArea;

    public void Initialize(float centerBoxWidthRate, float topBoxHeightRate, float bottomBoxHeightRate)
    {
        var m = (1f - centerBoxWidthRate) * 0.5f;
        var t = topBoxHeightRate;
        var b = bottomBoxHeightRate;
        _leftBox.AnchorMax = new Vector2(m, 1f);
        _rightBox.AnchorMin = new Vector2(1f - m, 0f);
        _centerBox.AnchorMin = new Vector2(m, 0f);
        _centerBox.AnchorMax = new Vector2(1f - m, 1f);
        _topBox.AnchorMin = new Vector2(0f, 1f - t);
        _bottomBox.AnchorMax = new Vector2(1f, b);
        _gameArea.AnchorMin = new Vector2(0f, b);
        _gameArea.AnchorMax = new Vector2(1f, 1f - t);
        // The visible part of the top box is its lowest 5 % of the screen: the rest lies under the unsafe strip.
        if (_topBoxVisible != null && t > 0)
            _topBoxVisible.AnchorMax = new Vector2(1f, Math.Min(1f, GameSystem._topBoxMinHeightScreenRate / t));
    }

    /// <summary>Where <paramref name="element"/> lies now, in canvas units, laid out from the root (no frame's layout needed).</summary>
    public static UIRect CurrentRect(UIElement element, UICanvas canvas)
    {
        if (element.Parent is not { } parent) return new UIRect(0, 0, canvas.Size.X, canvas.Size.Y);
        return element.RectIn(CurrentRect(parent, canvas));
    }
}
