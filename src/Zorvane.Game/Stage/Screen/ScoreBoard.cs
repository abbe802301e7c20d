using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane;

/// <summary>The score shown at the top of the stage.</summary>
public class ScoreBoard : Behaviour
{
    private readonly TextItem _text = new() { Text = "0", Anchor = new Vector2(0.96f, 0.02f), Size = 0.03f, Align = TextAlign.Right, Layer = 900 };
    private int _score = -1;

    protected override void OnCreated() => Runtime.Render.AddText(_text);

    public void SetScore(int score)
    {
        if (score == _score) return;
        _score = score;
        _text.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
