using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine.Rendering;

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
    /// <summary>Most particles one burst may hold (a file asking for more is refused; a code template is cut to it).</summary>
    public const int MaxCount = 4096;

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

    /// <summary>Most sprites one template may hold.</summary>
    public const int MaxSprites = 64;
    /// <summary>Most particle bursts one template may hold.</summary>
    public const int MaxParticleBursts = 16;
    /// <summary>Most numeric properties one template may hold.</summary>
    public const int MaxProperties = 64;

    public static void RegisterLoader(ResourceStore store) =>
        store.RegisterLoader<VisualTemplate>((s, path) => s.ReadText(path, ".json") is { } text ? Parse(path, text) : null);

    /// <summary>
    /// Reads a template. A value of the wrong JSON type, or a count or size outside what a visual can use, is a
    /// <see cref="FormatException"/> naming the field (malformed JSON is a <see cref="JsonException"/>); the resource
    /// store logs either with the path. Unknown fields are ignored.
    /// </summary>
    public static VisualTemplate Parse(string path, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a template must be a JSON object, not " + Kind(root));
        var props = new Dictionary<string, float>(StringComparer.Ordinal);
        if (root.TryGetProperty("properties", out var p))
        {
            if (p.ValueKind != JsonValueKind.Object) throw new FormatException("'properties' must be an object, not " + Kind(p));
            foreach (var kv in p.EnumerateObject())
            {
                if (props.Count == MaxProperties) throw new FormatException("'properties' holds more than " + MaxProperties + " values");
                props[kv.Name] = Number(kv.Value, "properties." + kv.Name, -1000, 1000);
            }
        }
        var sprites = new List<SpritePartTemplate>();
        var i = 0;
        foreach (var s in Entries(root, "sprites", MaxSprites))
        {
            var at = "sprites[" + (i++).ToString(CultureInfo.InvariantCulture) + "].";
            var size = F(s, at, "size", 0.1f, 0, MaxExtent);
            sprites.Add(new SpritePartTemplate
            {
                Image = Str(s, at, "image", ""),
                X = F(s, at, "x", 0, -MaxExtent, MaxExtent), Y = F(s, at, "y", 0, -MaxExtent, MaxExtent),
                Width = F(s, at, "width", size, 0, MaxExtent), Height = F(s, at, "height", size, 0, MaxExtent),
                Rotation = F(s, at, "rotation", 0, -MaxDegrees, MaxDegrees),
                Color = Colour(s, at, "color", "#FFFFFFFF"),
                Layer = Layer(s, at), Order = Order(s, at), Spin = F(s, at, "spin", 0, -MaxDegrees, MaxDegrees),
                IgnoreRotation = Bool(s, at, "ignoreRotation"),
            });
        }
        var particles = new List<ParticleTemplate>();
        i = 0;
        foreach (var s in Entries(root, "particles", MaxParticleBursts))
        {
            var at = "particles[" + (i++).ToString(CultureInfo.InvariantCulture) + "].";
            particles.Add(new ParticleTemplate
            {
                Image = Str(s, at, "image", ""),
                Count = (int)F(s, at, "count", 16, 0, ParticleTemplate.MaxCount, integer: true),
                Duration = F(s, at, "duration", 0, 0, MaxSeconds),
                Lifetime = F(s, at, "lifetime", 0.6f, 0, MaxSeconds), LifetimeJitter = F(s, at, "lifetimeJitter", 0, 0, MaxSeconds),
                SpeedMin = F(s, at, "speedMin", 0.2f, -MaxExtent, MaxExtent), SpeedMax = F(s, at, "speedMax", 0.8f, -MaxExtent, MaxExtent),
                Drag = F(s, at, "drag", 0, 0, 1000),
                SizeStart = F(s, at, "sizeStart", 0.05f, 0, MaxExtent), SizeEnd = F(s, at, "sizeEnd", 0, 0, MaxExtent),
                ColorStart = Colour(s, at, "colorStart", "#FFFFFFFF"), ColorEnd = Colour(s, at, "colorEnd", "#FFFFFF00"),
                Radius = F(s, at, "radius", 0, 0, MaxExtent), Spin = F(s, at, "spin", 0, -MaxDegrees, MaxDegrees),
                Layer = Layer(s, at), Order = Order(s, at),
            });
        }
        return new VisualTemplate { Path = path, Sprites = sprites, Particles = particles, Properties = props };
    }

    // Generous bounds: the stage is 2 by 2.6 units, a burst lasts about a second. They keep every later sum
    // (sort orders, sizes on screen, particle arrays) far from overflowing.
    private const float MaxExtent = 100;
    private const float MaxDegrees = 36000;
    private const float MaxSeconds = 60;
    private const int MaxOrder = 1000;

    private static List<JsonElement> Entries(JsonElement root, string name, int max)
    {
        var list = new List<JsonElement>();
        if (!root.TryGetProperty(name, out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw new FormatException("'" + name + "' must be an array, not " + Kind(arr));
        if (arr.GetArrayLength() > max) throw new FormatException("'" + name + "' holds more than " + max.ToString(CultureInfo.InvariantCulture) + " entries");
        var i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException(name + "[" + i.ToString(CultureInfo.InvariantCulture) + "] must be an object, not " + Kind(e));
            list.Add(e);
            i++;
        }
        return list;
    }

    private static int Order(JsonElement e, string at) => (int)F(e, at, "order", 0, -MaxOrder, MaxOrder, integer: true);

    private static int Layer(JsonElement e, string at)
    {
        if (!e.TryGetProperty("layer", out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetInt32(out var n)) throw new FormatException("'" + at + "layer' must be a whole number or a layer name, not " + v.GetRawText());
            return n;
        }
        if (v.ValueKind != JsonValueKind.String) throw new FormatException("'" + at + "layer' must be a layer name or a number, not " + Kind(v));
        var name = v.GetString() ?? "";
        if (SortingLayers.TryGet(name, out var value)) return value;
        if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return value;
        throw new FormatException("unknown sorting layer: " + name);
    }

    private static float F(JsonElement e, string at, string name, float fallback, float min, float max, bool integer = false) =>
        JsonFields.Number(e, at, name, fallback, min, max, integer);
    private static float Number(JsonElement v, string what, float min, float max, bool integer = false) => JsonFields.Number(v, what, min, max, integer);
    private static string Str(JsonElement e, string at, string name, string fallback) => JsonFields.String(e, at, name, fallback)!;
    private static bool Bool(JsonElement e, string at, string name) => JsonFields.Bool(e, at, name, false);
    private static Color32 Colour(JsonElement e, string at, string name, string fallback) => JsonFields.Colour(e, at, name, fallback);
    private static string Kind(JsonElement v) => JsonFields.Kind(v);
}
