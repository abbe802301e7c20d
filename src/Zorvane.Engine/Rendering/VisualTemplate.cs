using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>One sprite of a visual template, placed relative to the visual's root (world units).</summary>
public sealed class SpritePartTemplate
{
    public string Image { get; init; } = "";
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; } = 0.1f;
    public float Height { get; init; } = 0.1f;
    /// <summary>Authored rotation in degrees.</summary>
    public float Rotation { get; init; }
    public Color32 Color { get; init; } = Color32.White;
    public int Layer { get; init; }
    /// <summary>The sort order the sprite was authored with: its offset from the base order the visual is given.</summary>
    public int Order { get; init; }
    /// <summary>Spin in degrees per second of engine time (0 = none).</summary>
    public float Spin { get; init; }
    /// <summary>Keeps its screen orientation when the visual turns (a round glow, a hit marker).</summary>
    public bool IgnoreRotation { get; init; }
}

/// <summary>A particle burst of a visual template.</summary>
public sealed class ParticleTemplate
{
    public string Image { get; init; } = "";
    public int Count { get; init; } = 16;
    /// <summary>Seconds over which the particles are released; 0 releases them all at once.</summary>
    public float Duration { get; init; }
    public float Lifetime { get; init; } = 0.6f;
    public float LifetimeJitter { get; init; }
    public float SpeedMin { get; init; } = 0.2f;
    public float SpeedMax { get; init; } = 0.8f;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; init; }
    public float SizeStart { get; init; } = 0.05f;
    public float SizeEnd { get; init; }
    public Color32 ColorStart { get; init; } = Color32.White;
    public Color32 ColorEnd { get; init; } = Color32.Transparent;
    /// <summary>Radius of the disc the particles start in.</summary>
    public float Radius { get; init; }
    public float Spin { get; init; }
    public int Layer { get; init; }
    public int Order { get; init; }
}

/// <summary>
/// A visual template: sprites, particle bursts and free-form numeric properties (the game reads its radii
/// from them). Loaded from a JSON file under the content root, or registered by code.
/// </summary>
public sealed class VisualTemplate
{
    public string Path { get; init; } = "";
    public IReadOnlyList<SpritePartTemplate> Sprites { get; init; } = Array.Empty<SpritePartTemplate>();
    public IReadOnlyList<ParticleTemplate> Particles { get; init; } = Array.Empty<ParticleTemplate>();
    public IReadOnlyDictionary<string, float> Properties { get; init; } = new Dictionary<string, float>();

    public float GetProperty(string name, float fallback = 0f) => Properties.TryGetValue(name, out var v) ? v : fallback;

    public static void RegisterLoader(ResourceStore store) =>
        store.RegisterLoader<VisualTemplate>((s, path) => s.ReadText(path, ".json") is { } text ? Parse(path, text) : null);

    public static VisualTemplate Parse(string path, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var props = new Dictionary<string, float>(StringComparer.Ordinal);
        if (root.TryGetProperty("properties", out var p))
            foreach (var kv in p.EnumerateObject()) props[kv.Name] = kv.Value.GetSingle();
        var sprites = new List<SpritePartTemplate>();
        if (root.TryGetProperty("sprites", out var sArr))
            foreach (var s in sArr.EnumerateArray())
                sprites.Add(new SpritePartTemplate
                {
                    Image = Str(s, "image", ""),
                    X = F(s, "x", 0), Y = F(s, "y", 0),
                    Width = F(s, "width", F(s, "size", 0.1f)), Height = F(s, "height", F(s, "size", 0.1f)),
                    Rotation = F(s, "rotation", 0),
                    Color = Color32.Parse(Str(s, "color", "#FFFFFFFF")),
                    Layer = Layer(s), Order = (int)F(s, "order", 0), Spin = F(s, "spin", 0),
                    IgnoreRotation = s.TryGetProperty("ignoreRotation", out var ir) && ir.GetBoolean(),
                });
        var particles = new List<ParticleTemplate>();
        if (root.TryGetProperty("particles", out var pArr))
            foreach (var s in pArr.EnumerateArray())
                particles.Add(new ParticleTemplate
                {
                    Image = Str(s, "image", ""), Count = (int)F(s, "count", 16), Duration = F(s, "duration", 0),
                    Lifetime = F(s, "lifetime", 0.6f), LifetimeJitter = F(s, "lifetimeJitter", 0),
                    SpeedMin = F(s, "speedMin", 0.2f), SpeedMax = F(s, "speedMax", 0.8f), Drag = F(s, "drag", 0),
                    SizeStart = F(s, "sizeStart", 0.05f), SizeEnd = F(s, "sizeEnd", 0),
                    ColorStart = Color32.Parse(Str(s, "colorStart", "#FFFFFFFF")), ColorEnd = Color32.Parse(Str(s, "colorEnd", "#FFFFFF00")),
                    Radius = F(s, "radius", 0), Spin = F(s, "spin", 0), Layer = Layer(s), Order = (int)F(s, "order", 0),
                });
        return new VisualTemplate { Path = path, Sprites = sprites, Particles = particles, Properties = props };

        static float F(JsonElement e, string name, float d) => e.TryGetProperty(name, out var v) ? v.GetSingle() : d;
        static string Str(JsonElement e, string name, string d) => e.TryGetProperty(name, out var v) ? v.GetString() ?? d : d;
        static int Layer(JsonElement e)
        {
            if (!e.TryGetProperty("layer", out var v)) return 0;
            if (v.ValueKind == JsonValueKind.Number) return v.GetInt32();
            var name = v.GetString() ?? "";
            if (SortingLayers.TryGet(name, out var value)) return value;
            if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return value;
            throw new FormatException("unknown sorting layer: " + name);
        }
    }
}
