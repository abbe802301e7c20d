/*
 * Walks a content root and reports each resource that is missing or broken, then each character of
 * the string tables that the given fonts cannot draw. Execute validates the folders and files
 * given as options, then calls Run and Glyphs on one Check, in that order, because Glyphs reads
 * the tables that Run loaded. Run works from what the code names towards what the content itself
 * names: templates and catalog entries add string keys and ID keys to lists that are checked only
 * once all sources are read. Parse and Expect do the counting and reporting for nearly all of it,
 * and the problem count decides the exit code.
 */
using System.Globalization;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Engine.Localization;
using Zorvane.Engine.UI;

namespace Zorvane.Sim;

/// <summary>
/// Checks a content root against every resource name the code looks up (<see cref="ContentNames"/>): shapes, window
/// templates, catalog entries and what they name, string tables and keys in every shipped locale. Every template
/// under "UI/" and "Shapes/" must parse, named or not.
/// </summary>
internal static class CheckContentCommand
{
    public static readonly SimCommand Command = new("check-content", """
          check-content [--content DIR] [--font FILE] [--fonts DIR]
              Checks that every shape, window template, catalog entry, album art, string table and string key the
              code names exists under the content root (default: the program's own), in every shipped locale, that
              every template parses, and that the games-service ID table has an ID for every key the code and the
              catalog name and holds every console ID. Prints one line per problem ("missing <kind> <name> (named in
              <where>)", or "broken ..." with the reason); exit code 1 if there is any, 0 if none.
              Also reports every character of the shipped string tables that none of the fonts draws ("undrawn
              character ..."): the fonts the game would use (--font, ZORVANE_FONT, then the system's), or with
              --fonts DIR those in DIR in the order of their names, as a release ships them (and --font first).
        """, [], ["content", "font", "fonts"], Execute);

    public static int Execute(Options o)
    {
        var root = o.Get("content") ?? ResourceStore.DefaultContentRoot;
        // A wrong path in an option is an option error, raised before any checking, and not a
        // content problem that would be counted.
        if (!Directory.Exists(root)) throw new OptionException("--content: there is no folder " + root);
        var fontsDir = o.Get("fonts");
        if (fontsDir != null && !Directory.Exists(fontsDir)) throw new OptionException("--fonts: there is no folder " + fontsDir);
        if (o.Get("font") is { } font && !File.Exists(font)) throw new OptionException("--font: there is no file " + font);
        // With --fonts, the --font file comes first and the folder's files follow; without it,
        // FontLocator.Find makes the list.
        IReadOnlyList<string> fonts = fontsDir != null
            ? [.. o.Get("font") is { } f ? [Path.GetFullPath(f)] : Array.Empty<string>(), .. FontLocator.InFolder(fontsDir)]
            : FontLocator.Find(o.Get("font"));
        var check = new Check(root);
        check.Run();
        check.Glyphs(fonts);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "checked {0} names in {1}: {2} problem(s)", check.Checked, check.Store.ContentRoot, check.Problems));
        return check.Problems == 0 ? 0 : 1;
    }

    /// <summary>
    /// Holds the counters and caches of one check. Problems are printed as they are found, so the
    /// order of the steps is the order of the output.
    /// </summary>
    private sealed class Check(string root)
    {
        public readonly ResourceStore Store = new(root);
        /// <summary>
        /// Counts checks, not distinct names: each Parse, each Expect, each font file and each
        /// drawn character occurrence adds one.
        /// </summary>
        public int Checked;
        public int Problems;
        /// <summary>
        /// Names handed to Parse, without extension, whether or not they parsed. The folder sweep
        /// in Run skips them, so a broken template is not reported a second time.
        /// </summary>
        private readonly HashSet<string> _parsed = new(StringComparer.Ordinal);
        /// <summary>
        /// A null value means that the table was missing or broken and has been reported; keeping
        /// it stops a second read and a second line.
        /// </summary>
        private readonly Dictionary<(string Table, string Code), StringTable?> _tables = new();

        public void Run()
        {
            StageLayers.Register();
            AlbumArtPainter.Register(Store);
            // Sprite images are looked up among these painted ones by name, not as files under the
            // content root.
            var images = ShapeArt.PaintAll();

            foreach (var shape in ContentNames.Shapes())
            {
                // The full path is what Parse records, and the sweep further down compares names
                // in that form.
                var path = Shape.GetPrefabFullPath(shape.Name);
                if (Parse(shape with { Name = path }, ".json", VisualTemplate.Parse) is not { } t) continue;
                foreach (var sprite in t.Sprites)
                    Expect(images.ContainsKey(sprite.Image), new NamedResource("image", sprite.Image, path));
            }
            var locales = Locales();
            // This list grows while window templates, catalog entries and the sweep are parsed.
            // The loop that checks it must stay after all of them: a key added later would be
            // missed, and adding during that loop would throw.
            var keys = ContentNames.StringKeys().ToList();
            foreach (var window in ContentNames.WindowTemplates()) Parse(window, ".json", (p, text) => WindowTemplate(p, text, keys));
            // Loads each named table in each locale even if no key refers to it, so that a missing
            // one is reported and Glyphs sees the rest.
            foreach (var table in ContentNames.Tables())
                foreach (var code in locales)
                    Table(table.Name, code, table.Where);

            var catalogFolder = Folder(BeatInfo._resourcePath);
            // The set merges entries named by code with those found on disk, and gives a fixed
            // order to the output.
            var entries = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var entry in ContentNames.CatalogEntries()) entries.Add(entry.Name);
            // A catalog file the code has no song for still names its own script, art and texts.
            if (catalogFolder != null)
                foreach (var f in Directory.EnumerateFiles(catalogFolder, "*.json"))
                    entries.Add(BeatInfo._resourcePath + "/" + Path.GetFileNameWithoutExtension(f));
            var gameIds = ContentNames.GameIDKeys().ToList();
            // ToDictionary throws on a repeated name, so CatalogEntries must give each name once.
            var named = ContentNames.CatalogEntries().ToDictionary(e => e.Name, e => e.Where, StringComparer.Ordinal);
            foreach (var path in entries)
            {
                var r = new NamedResource(ContentNames._catalog, path, named.GetValueOrDefault(path, "(catalog file)"));
                // The parser gets the part after the last slash: "a/b/song" gives "song". With no
                // slash, LastIndexOf is -1 and the whole name is used.
                var info = Parse(r, ".json", (p, text) => BeatCatalog.Parse(text, p[(p.LastIndexOf('/') + 1)..]));
                if (info == null) continue;
                // Scripts and album art are checked at once, while ID keys are collected for
                // IdTable. Any other kind is taken for a string key, so a new kind in NamedBy
                // needs its own branch here.
                foreach (var n in ContentNames.NamedBy(info))
                {
                    if (n.Kind == ContentNames._script) Expect(ScriptRegistry.FindScriptType(info._namespace) != null, n);
                    else if (n.Kind == ContentNames._albumArt) Expect(Store.Load<RgbaImage>(n.Name) != null, n);
                    else if (n.Kind == ContentNames._gameId) gameIds.Add(n);
                    else keys.Add(n);
                }
            }

            // Every template parses, whoever names it.
            foreach (var (folder, parse) in new (string, Func<string, string, object>)[] { (UITemplate.Folder, (p, text) => WindowTemplate(p, text, keys)), (Shape._prefabRoot, VisualTemplate.Parse) })
            {
                if (Folder(folder) is not { } d) continue;
                foreach (var f in Directory.EnumerateFiles(d, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    // Rebuilds the resource name from the file: in folder "Shapes", the file
                    // Bench/Bullet.json becomes "Shapes/Bench/Bullet". Backslashes are replaced
                    // because names use forward slashes on every platform.
                    var path = folder + "/" + Path.GetRelativePath(d, f).Replace('\\', '/')[..^".json".Length];
                    if (!_parsed.Contains(path)) Parse(new NamedResource(ContentNames._template, path, "(content file)"), ".json", parse);
                }
            }

            foreach (var key in keys)
            {
                // Splits at the first slash, so a key may contain slashes but a table name may
                // not: "menu/title/start" is key "title/start" in table "menu". A name without a
                // slash would make the slice throw.
                var slash = key.Name.IndexOf('/', StringComparison.Ordinal);
                var (table, k) = (key.Name[..slash], key.Name[(slash + 1)..]);
                foreach (var code in locales)
                {
                    // A table that is not there was reported once already.
                    if (Table(table, code, key.Where) is not { } t) continue;
                    // An empty text counts as missing. The reported name includes the locale, as
                    // in "menu.en/start", since the same key may be present in one locale and
                    // absent in another.
                    Expect(t.TryGet(k, out var text) && text.Length > 0, key with { Name = table + "." + code + "/" + k });
                }
            }
            // Comes after the catalog loop, which adds its own ID keys to the list.
            IdTable(gameIds);
        }

        /// <summary>
        /// Every character of every shipped table (white space aside: it is not drawn) that none of the fonts has a
        /// glyph for, one line per table and character with the keys that use it; the game would draw it as a box.
        /// </summary>
        public void Glyphs(IReadOnlyList<string> files)
        {
            var fonts = new List<FontCoverage>();
            foreach (var f in files)
            {
                // An unreadable font is reported and left out, so characters that only it could
                // draw are then reported as well. With no usable font, every character counted
                // below is undrawn.
                Checked++;
                if (FontCoverage.Read(f, out var reason) is { } c) fonts.Add(c);
                else Broken(new NamedResource("font", f, "the font list"), reason!);
            }
            var names = files.Count == 0 ? "no font found" : string.Join(", ", files.Select(Path.GetFileName));
            foreach (var ((table, code), t) in _tables.OrderBy(e => e.Key.Table, StringComparer.Ordinal).ThenBy(e => e.Key.Code, StringComparer.Ordinal))
            {
                if (t == null) continue;
                // Maps each code point to the keys that use it, both sorted, so that a character
                // used many times in a table gives one line.
                var undrawn = new SortedDictionary<int, SortedSet<string>>();
                foreach (var (key, text) in t.Entries)
                    for (var i = 0; i < text.Length; i++)
                    {
                        // A surrogate pair is joined into one code point and the ++i steps over
                        // its second half: D83D DE00 becomes U+1F600. The white space test then
                        // looks at that second half, which is never white space or a control
                        // character.
                        var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                        if (char.IsWhiteSpace(text, i) || char.IsControl(text, i)) continue;
                        Checked++;
                        if (fonts.Any(f => f.Contains(cp))) continue;
                        if (!undrawn.TryGetValue(cp, out var keys)) undrawn[cp] = keys = new SortedSet<string>(StringComparer.Ordinal);
                        keys.Add(key);
                    }
                foreach (var (cp, keys) in undrawn)
                {
                    Problems++;
                    // Lists at most five keys: with seven, the first five in ordinal order are
                    // followed by ", ...".
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "undrawn character U+{0:X4} '{1}' in {2} (keys {3}): in none of the fonts ({4})",
                        cp, char.ConvertFromUtf32(cp), StringTable.PathOf(table, code), string.Join(", ", keys.Take(5)) + (keys.Count > 5 ? ", ..." : ""), names));
                }
            }
        }

        /// <summary>
        /// The ID table: every key the code or the catalog names must have an ID (a key named twice is checked once),
        /// and every console ID must be one of its values. A missing table is one line, not one per key.
        /// </summary>
        private void IdTable(List<NamedResource> keys)
        {
            if (Parse(ContentNames.GameIDTable(), TextAsset.Extension, (_, text) => ReadIdTable(text)) is not { } ids) return;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // An ID that is present but empty is reported as missing, like an absent key.
            foreach (var key in keys)
                if (seen.Add(key.Name)) Expect(ids.TryGetValue(key.Name, out var id) && id.Length > 0, key);
            // The console IDs are checked the other way round, against the values, because they
            // are IDs and not keys.
            var values = ids.Values.ToHashSet(StringComparer.Ordinal);
            foreach (var console in ContentNames.ConsoleIDs()) Expect(values.Contains(console.Name), console);
        }

        /// <summary>Key to ID as the game reads the table (a short line skipped, the first of a repeated key kept).</summary>
        private static Dictionary<string, string> ReadIdTable(string text)
        {
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            var reader = CSVReader.FromText(text);
            for (var row = reader.ReadLine(); row != null; row = reader.ReadLine())
                if (row.Length >= 2) ids.TryAdd(row[0], row[1]);
            return ids;
        }

        /// <summary>Parses a window template and adds the string keys its texts name.</summary>
        private static UITemplate WindowTemplate(string path, string text, List<NamedResource> keys)
        {
            var t = UITemplate.Parse(path, text);
            // Parse turns this exception into a "broken" line. It is thrown before Instantiate, so
            // a template with an unknown kind adds no string keys; a template with no behaviour
            // passes.
            if (t.Behaviour is { } kind && !UIWindowKinds.IsKnown(kind))
                throw new FormatException("'behaviour' names a window kind the game does not know: " + kind);
            // Instantiated only for its callback, which receives each table and key looked up and
            // records it. The null result stands for "no text", and the window that was built is
            // dropped.
            t.Instantiate((table, key) =>
            {
                keys.Add(new NamedResource(ContentNames._string, table + "/" + key, path));
                return null;
            });
            return t;
        }

        private string? Folder(string name) => Path.Combine(Store.ContentRoot, name) is var d && Directory.Exists(d) ? d : null;

        /// <summary>The locale codes shipped; the list itself is checked like any named resource.</summary>
        private List<string> Locales()
        {
            var r = new NamedResource("locales", LocalizationService.LocalesPath, nameof(LocalizationService) + "." + nameof(LocalizationService.LocalesPath));
            var list = Parse(r, ".json", (_, text) => LocalizationService.ParseLocales(text));
            // If the list is missing, broken or empty, the check goes on with "en" alone, so the
            // tables and keys are still looked at.
            return list is { Count: > 0 } ? list.Select(l => l.Code).ToList() : ["en"];
        }

        private StringTable? Table(string table, string code, string where)
        {
            // A hit may be null, meaning already reported. The "named in" part of the report
            // therefore comes from the first caller to ask for the table.
            if (_tables.TryGetValue((table, code), out var known)) return known;
            var r = new NamedResource(ContentNames._table, StringTable.PathOf(table, code), where);
            return _tables[(table, code)] = Parse(r, ".json", (_, text) => StringTable.Parse(text, table, code));
        }

        /// <summary>Reads and parses the file of a named resource: reports it missing or broken, or gives what it holds.</summary>
        private T? Parse<T>(NamedResource r, string extension, Func<string, string, T> parse) where T : class
        {
            Checked++;
            // Recorded before the read, so that a name that fails is also known to the sweep.
            _parsed.Add(r.Name);
            string? text;
            try { text = Store.ReadText(r.Name, extension); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Broken(r, e.Message);
                return null;
            }
            // Null text means that there is no such file and gives "missing"; a file that exists
            // but cannot be read was caught above as "broken".
            if (text == null)
            {
                Missing(r);
                return null;
            }
            // A parser must signal bad content with one of the exception types caught below. Any
            // other type passes through and ends the whole check instead of becoming one problem
            // line.
            try { return parse(r.Name, text); }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidDataException)
            {
                Broken(r, e.Message);
                return null;
            }
        }

        /// <summary>
        /// For names that need no file parsed here. Parse does its own counting, so a resource that
        /// went through it should not be passed here again.
        /// </summary>
        private void Expect(bool present, NamedResource r)
        {
            Checked++;
            if (!present) Missing(r);
        }

        private void Missing(NamedResource r)
        {
            Problems++;
            Console.WriteLine("missing " + r.Kind + " " + r.Name + " (named in " + r.Where + ")");
        }

        private void Broken(NamedResource r, string why)
        {
            Problems++;
            Console.WriteLine("broken " + r.Kind + " " + r.Name + " (named in " + r.Where + "): " + why);
        }
    }
}
