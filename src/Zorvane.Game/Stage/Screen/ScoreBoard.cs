using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>The score shown at the top of the stage.</summary>
public class ScoreBoard : Behaviour
{
    private readonly System.Text.StringBuilder _digits = new(16);
    private readonly TextItem _text = new() { Anchor = new Vector2(0.96f, 0.02f), Size = 0.03f, Align = TextAlign.Right, Layer = 900 };
    private int _score = -1;

    protected override void OnCreated()
    {
        _text.Builder = _digits;
        SetScore(0);
        Runtime.Render.AddText(_text);
    }

    public string _Text => _digits.ToString();

    public void SetScore(int score)
    {
        if (score == _score) return;
        _score = score;
        // Formatted on the stack: the score changes on every hit, inside the simulated frame.
        Span<char> buffer = stackalloc char[11];
        score.TryFormat(buffer, out var length, default, CultureInfo.InvariantCulture);
        _digits.Clear().Append(buffer[..length]);
    }
}
