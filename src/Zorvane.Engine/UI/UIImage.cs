namespace Zorvane.Engine.UI;

/// <summary>A filled rectangle: an atlas image, or a plain colour when <see cref="Image"/> is empty.</summary>
public sealed class UIImage : UIElement
{
    public UIImage() => RaycastTarget = true;

    public string? Image { get; set; }
    public Color32 Color { get; set; } = Color32.White;

    internal override void Draw(UIDrawContext draw) => draw.Rect(Rect, Color, string.IsNullOrEmpty(Image) ? null : Image);
}
