using System.Numerics;

namespace Zorvane.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text on screen, placed in fractions of the screen (0,0 top left; 1,1 bottom right).</summary>
public sealed class TextItem
{
    public string Text { get; set; } = "";
    /// <summary>When set, drawn instead of <see cref="Text"/>: text that changes often (a score) without a new string each time.</summary>
    public System.Text.StringBuilder? Builder { get; set; }
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Height of a line as a fraction of the screen height.</summary>
    public float Size { get; set; } = 0.03f;
    public Color32 Color { get; set; } = Color32.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Visible { get; set; } = true;
    /// <summary>Drawn in a heavier weight (the host thickens the glyphs when its font has no bold face).</summary>
    public bool Bold { get; set; }
    public int Layer { get; set; }
}
