using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>Where a window template's controls land in the game's window, from the template the program ships.</summary>
public static class TemplateLayout
{
    /// <summary>The template "UI/<paramref name="name"/>" laid out on a canvas of the window's size, as the program lays it out.</summary>
    public static UICanvas Load(string name, int width, int height)
    {
        var canvas = new UICanvas();
        canvas.SetScreenSize(width, height);
        canvas.Root.Add(UITemplate.Parse("UI/" + name, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "UI", name + ".json"))).Instantiate());
        canvas.Layout();
        return canvas;
    }

    /// <summary>A canvas rectangle as a box of window pixels (left, top, right, bottom).</summary>
    public static (int X0, int Y0, int X1, int Y1) Box(UICanvas canvas, UIRect r)
    {
        var a = canvas.CanvasToScreen(new Vector2(r.X, r.Top));
        var b = canvas.CanvasToScreen(new Vector2(r.Right, r.Y));
        return ((int)a.X, (int)a.Y, (int)b.X, (int)b.Y);
    }
}
