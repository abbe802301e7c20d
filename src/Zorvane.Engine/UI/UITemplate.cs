using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zorvane.Engine.UI;

/// <summary>
/// A window, page or part of one as data: a tree of elements under the resource path "UI/" + name (a JSON file).
/// Each instance is a fresh tree. Element fields:
/// <c>type</c> (panel, image, text, button, toggle, slider, dropdown, scroll), <c>name</c>, <c>anchorMin</c>,
/// <c>anchorMax</c>, <c>pivot</c>, <c>position</c> (anchored position), <c>size</c> (size delta), or <c>offsetMin</c> /
/// <c>offsetMax</c>; <c>active</c>, <c>raycast</c>, <c>color</c>, <c>image</c>; texts: <c>text</c> or <c>textKey</c>
/// (with <c>table</c>, default "UI"), <c>fontSize</c>, <c>textColor</c>, <c>align</c>; controls: <c>interactable</c>,
/// <c>ripple</c>; sliders: <c>min</c>, <c>max</c>, <c>value</c>, <c>wholeNumbers</c>, <c>step</c>; toggles: <c>isOn</c>;
/// drop-downs: <c>options</c>, <c>value</c>; scroll rectangles: <c>content</c> (the name of the scrolled child);
/// <c>children</c>. The root may add <c>window</c> (true by default), <c>focus</c> (the control focused first) and
/// <c>behaviour</c> (the kind of window the game makes for it, a name from the game's own table).
/// </summary>
public sealed class UITemplate
{
    public const string Folder = "UI";
    public const int MaxElements = 2000;
    public const int MaxDepth = 24;
    private const float MaxCoordinate = 100_000;
    private const int MaxText = 4096;

    private readonly JsonElement _root;

    private UITemplate(string path, JsonElement root)
    {
        Path = path;
        _root = root;
    }

    public string Path { get; }

    /// <summary>The kind of window the root asks for ("UIMessageBox"), or null: the game decides.</summary>
    public string? Behaviour => Str(_root, "", "behaviour", null);

    /// <summary>The last part of the path: the name an instance is given.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public static void RegisterLoader(ResourceStore store) =>
        store.RegisterLoader<UITemplate>((s, path) => s.ReadText(path, ".json") is { } text ? Parse(path, text) : null);

    /// <summary>
    /// Reads and checks a template: a wrong type, an unknown element type or a value out of range is a
    /// <see cref="FormatException"/> naming the field (malformed JSON a <see cref="JsonException"/>). Unknown fields are ignored.
    /// </summary>
    public static UITemplate Parse(string path, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth * 2 + 4 });
        var root = doc.RootElement.Clone();
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a template must be a JSON object, not " + Kind(root));
        var t = new UITemplate(path, root);
        // Building once checks every field, so a broken template fails when it loads, not when a window opens.
        var count = 0;
        t.Build(root, "", null, ref count, 0);
        _ = t.Behaviour;
        return t;
    }

    /// <summary>A new tree; text keys are asked of <paramref name="texts"/> (shown as the key when there is none).</summary>
    public UIElement Instantiate(UITextResolver? texts = null)
    {
        var count = 0;
        var e = Build(_root, "", texts, ref count, 0);
        e.IsWindow = Bool(_root, "", "window", true);
        e.DefaultFocus = Str(_root, "", "focus", null);
        if (string.IsNullOrEmpty(e.Name)) e.Name = Name;
        return e;
    }

    private UIElement Build(JsonElement j, string at, UITextResolver? texts, ref int count, int depth)
    {
        if (++count > MaxElements) throw new FormatException("the template holds more than " + MaxElements + " elements");
        if (depth > MaxDepth) throw new FormatException("'" + at + "children' nest deeper than " + MaxDepth + " levels");
        var type = Str(j, at, "type", "panel")!;
        UIElement e = type switch
        {
            "panel" => new UIElement(),
            "image" => new UIImage { Image = Str(j, at, "image", null), Color = Colour(j, at, "color", "#FFFFFFFF") },
            "text" => MakeText(j, at, texts),
            "button" => MakeButton(j, at, texts),
            "textField" => MakeTextField(j, at, texts),
            "toggle" => new UIToggle { IsOn = Bool(j, at, "isOn", false) },
            "slider" => MakeSlider(j, at),
            "dropdown" => MakeDropdown(j, at),
            "scroll" => new UIScrollRect(),
            "plot" => new UIPlot(),
            _ => throw new FormatException("'" + at + "type' must be panel, image, text, button, textField, toggle, slider, dropdown, scroll or plot, not '" + type + "'"),
        };
        e.Name = Str(j, at, "name", "")!;
        e.AnchorMin = Vec(j, at, "anchorMin", new Vector2(0.5f, 0.5f), -10, 10);
        e.AnchorMax = Vec(j, at, "anchorMax", e.AnchorMin, -10, 10);
        e.Pivot = Vec(j, at, "pivot", new Vector2(0.5f, 0.5f), -10, 10);
        e.AnchoredPosition = Vec(j, at, "position", Vector2.Zero, -MaxCoordinate, MaxCoordinate);
        e.SizeDelta = Vec(j, at, "size", Vector2.Zero, -MaxCoordinate, MaxCoordinate);
        if (j.TryGetProperty("offsetMin", out _)) e.OffsetMin = Vec(j, at, "offsetMin", Vector2.Zero, -MaxCoordinate, MaxCoordinate);
        if (j.TryGetProperty("offsetMax", out _)) e.OffsetMax = Vec(j, at, "offsetMax", Vector2.Zero, -MaxCoordinate, MaxCoordinate);
        e.Active = Bool(j, at, "active", true);
        e.RaycastTarget = Bool(j, at, "raycast", e.RaycastTarget);
        if (e is UISelectable s)
        {
            s.Interactable = Bool(j, at, "interactable", true);
            if (j.TryGetProperty("color", out _)) s.NormalColor = Colour(j, at, "color", "#FFFFFFFF");
        }
        if (j.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new FormatException("'" + at + "children' must be an array, not " + Kind(kids));
            var i = 0;
            foreach (var k in kids.EnumerateArray())
            {
                var kat = at + "children[" + i.ToString(CultureInfo.InvariantCulture) + "].";
                if (k.ValueKind != JsonValueKind.Object) throw new FormatException("'" + kat.TrimEnd('.') + "' must be an object, not " + Kind(k));
                e.Add(Build(k, kat, texts, ref count, depth + 1));
                i++;
            }
        }
        if (e is UIScrollRect scroll)
        {
            var content = Str(j, at, "content", null);
            scroll.Content = content == null ? (e.Children.Count > 0 ? e.Children[0] : null) : e.Find(content);
            if (content != null && (scroll.Content == null || ReferenceEquals(scroll.Content, e)))
                throw new FormatException("'" + at + "content' names no child: " + content);
        }
        return e;
    }

    private static UIText MakeText(JsonElement j, string at, UITextResolver? texts, bool label = false)
    {
        var t = new UIText
        {
            FontSize = F(j, at, "fontSize", 40, 1, 2000),
            // A button's "color" is its own; its label takes "textColor".
            Color = Colour(j, at, label || j.TryGetProperty("textColor", out _) ? "textColor" : "color", "#FFFFFFFF"),
            Alignment = Align(j, at),
            Text = Str(j, at, "text", "")!,
        };
        if (Str(j, at, "textKey", null) is { } key)
        {
            var table = Str(j, at, "table", "UI")!;
            if (texts?.Invoke(table, key) is { } src) t.Source = src;
            else t.Text = key;
        }
        return t;
    }

    /// <summary>A button with a "text" or "textKey" gets a label child that fills it.</summary>
    private static UIButton MakeButton(JsonElement j, string at, UITextResolver? texts)
    {
        var b = new UIButton { Image = Str(j, at, "image", null) };
        b.Ripple.Enabled = Bool(j, at, "ripple", true);
        if (j.TryGetProperty("text", out _) || j.TryGetProperty("textKey", out _))
        {
            var label = MakeText(j, at, texts, label: true);
            label.Name = "Label";
            label.AnchorMin = Vector2.Zero;
            label.AnchorMax = Vector2.One;
            b.Add(label);
        }
        return b;
    }

    /// <summary>A text entry: a label child that fills it shows the text; "maxLength" bounds it.</summary>
    private static UITextField MakeTextField(JsonElement j, string at, UITextResolver? texts)
    {
        var f = new UITextField { MaxLength = (int)F(j, at, "maxLength", 256, 1, MaxText, integer: true) };
        var label = MakeText(j, at, texts, label: true);
        label.Name = "Label";
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.OffsetMin = new Vector2(24, 0);
        label.OffsetMax = new Vector2(-24, 0);
        f.Add(label);
        f.Text = label.Text;
        return f;
    }

    private static UISlider MakeSlider(JsonElement j, string at)
    {
        var s = new UISlider { WholeNumbers = Bool(j, at, "wholeNumbers", false), Step = F(j, at, "step", 0, 0, MaxCoordinate) };
        s.MinValue = F(j, at, "min", 0, -MaxCoordinate, MaxCoordinate);
        s.MaxValue = F(j, at, "max", 1, -MaxCoordinate, MaxCoordinate);
        s.SetValueWithoutNotify(F(j, at, "value", s.MinValue, -MaxCoordinate, MaxCoordinate));
        return s;
    }

    private static UIDropdown MakeDropdown(JsonElement j, string at)
    {
        var d = new UIDropdown { FontSize = F(j, at, "fontSize", 40, 1, 2000) };
        var options = new List<string>();
        if (j.TryGetProperty("options", out var o))
        {
            if (o.ValueKind != JsonValueKind.Array) throw new FormatException("'" + at + "options' must be an array, not " + Kind(o));
            foreach (var x in o.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String) throw new FormatException("'" + at + "options' must hold strings, not " + Kind(x));
                options.Add(Limit(x.GetString()!, at + "options"));
            }
        }
        d.SetOptions(options);
        d.SetValueWithoutNotify((int)F(j, at, "value", 0, 0, MaxElements, integer: true));
        return d;
    }

    private static UITextAnchor Align(JsonElement j, string at)
    {
        var s = Str(j, at, "align", "MiddleCenter")!;
        if (Enum.TryParse<UITextAnchor>(s, ignoreCase: true, out var a) && Enum.IsDefined(a) && !int.TryParse(s, out _)) return a;
        throw new FormatException("'" + at + "align' must be one of " + string.Join(", ", Enum.GetNames<UITextAnchor>()) + ", not '" + s + "'");
    }

    private static Vector2 Vec(JsonElement j, string at, string name, Vector2 fallback, float min, float max)
    {
        if (!j.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new FormatException("'" + at + name + "' must be an array of two numbers, not " + (v.ValueKind == JsonValueKind.Array ? "an array of " + v.GetArrayLength() : Kind(v)));
        return new Vector2(Number(v[0], at + name + "[0]", min, max), Number(v[1], at + name + "[1]", min, max));
    }

    private static float F(JsonElement j, string at, string name, float fallback, float min, float max, bool integer = false) =>
        JsonFields.Number(j, at, name, fallback, min, max, integer);
    private static float Number(JsonElement v, string what, float min, float max, bool integer = false) => JsonFields.Number(v, what, min, max, integer);
    private static string? Str(JsonElement j, string at, string name, string? fallback) => JsonFields.String(j, at, name, fallback, MaxText);
    private static bool Bool(JsonElement j, string at, string name, bool fallback) => JsonFields.Bool(j, at, name, fallback);
    private static Color32 Colour(JsonElement j, string at, string name, string fallback) => JsonFields.Colour(j, at, name, fallback, MaxText);
    private static string Kind(JsonElement v) => JsonFields.Kind(v);
    private static string Limit(string s, string what) =>
        s.Length <= MaxText ? s : throw new FormatException("'" + what + "' is longer than " + MaxText + " characters");
}
