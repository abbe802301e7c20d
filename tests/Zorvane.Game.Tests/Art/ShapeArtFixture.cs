using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Art;

/// <summary>Paints and packs once for the whole class, and reads every template under content/Shapes.</summary>
public sealed class ShapeArtFixture
{
    public ShapeArtFixture()
    {
        // The layer names the game registers at start-up; templates refer to them.
        StageLayers.Register();
        Images = ShapeArt.PaintAll();
        Atlas = TextureAtlas.Pack(Images);
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var shapes = Path.Combine(root, "Shapes");
        var templates = new SortedDictionary<string, VisualTemplate>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(shapes, "*.json", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            templates[path] = VisualTemplate.Parse(path, File.ReadAllText(file));
        }
        Templates = templates;
    }

    public IReadOnlyDictionary<string, RgbaImage> Images { get; }
    public TextureAtlas Atlas { get; }
    /// <summary>By resource path, e.g. "Shapes/Common/Bullet_Red".</summary>
    public IReadOnlyDictionary<string, VisualTemplate> Templates { get; }

    public VisualTemplate Shape(string name) => Templates["Shapes/Common/" + name];
}
