namespace Zorvane.Engine.Rendering;

/// <summary>A veil over everything drawn of the scene, under the texts; owned by a window, shown while it is open.</summary>
public sealed class DimItem
{
    public bool Visible { get; set; }
    /// <summary>0 (none) to 1 (black).</summary>
    public float Opacity { get; set; } = 0.55f;
}
