// Writes the atlas page and two preview sheets to PNG, so the art can be looked at without the desktop host:
//   scene.png   a mock stage at the real 1080x1920 fit (what a player sees)
//   sheet.png   every template at the painted scale (1:1 pixels), effects at two moments
// Usage: Zorvane.ArtPreview [output folder] (default: /tmp/zorvane-art)
//        Zorvane.ArtPreview icon FOLDER   the game's icon as PNGs, .ico, .icns and .bmp (the desktop build runs it)
using System.Diagnostics;
using System.Numerics;
using Zorvane;
using Zorvane.Art;
using Zorvane.ArtPreview;
using Zorvane.Engine;

if (args is ["icon", var iconDir])
{
    IconFiles.WriteAll(iconDir);
    return;
}
var outDir = args.Length > 0 ? args[0] : "/tmp/zorvane-art";
Directory.CreateDirectory(outDir);
StageLayers.Register();

// Painting time: the first run includes JIT; the best of a few runs is the steady cost.
var times = new List<double>();
// Each pass replaces the set, so the images of the last run are the ones packed.
IReadOnlyDictionary<string, RgbaImage> images = null!;
for (var i = 0; i < 5; i++)
{
    var sw = Stopwatch.StartNew();
    images = ShapeArt.PaintAll();
    times.Add(sw.Elapsed.TotalMilliseconds);
}
// Packing is timed once, so unlike the best paint time this figure includes JIT.
var packWatch = Stopwatch.StartNew();
var atlas = TextureAtlas.Pack(images);
var packMs = packWatch.Elapsed.TotalMilliseconds;
Console.WriteLine($"paint: first {times[0]:F1} ms, best {times.Min():F1} ms; pack {packMs:F1} ms; {images.Count} images; page {atlas.Page.Width}x{atlas.Page.Height}");
atlas.Page.SavePng(Path.Combine(outDir, "atlas.png"));

var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
// Takes a content path without its extension and reads the file again on each call; a missing file
// throws and ends the run.
VisualTemplate Load(string path) =>
    VisualTemplate.Parse(path, File.ReadAllText(Path.Combine(contentRoot, path + ".json")));

// ---- the mock stage, at the 1080x1920 fit (half-height 1.7778, stage centre 0.3 above the middle) ----
{
    var world = new RenderWorld();
    // 1920 / 1080 = 1.7778, so the half-width is 1 and one world unit covers 540 pixels.
    world.Camera.HalfHeight = 1.7778f;
    // Lowering the camera by 0.3 raises world y = 0 by 0.3 * 540 = 162 pixels above the middle of
    // the picture.
    world.Camera.Position = new Vector2(0, -0.3f);
    var bg = world.Instantiate(Load("Shapes/Stage/Background"));
    var boss = world.Instantiate(Load("Shapes/Common/Boss_Vexa"));
    boss.Position = new Vector2(0, 0.75f);
    // Spaces count copies evenly on a circle, each turned to face outward. The phase is in turns,
    // not radians: 20 bullets stand 18 degrees apart, and a phase of 0.02 shifts the ring by 7.2
    // degrees.
    void Ring(string shape, Vector2 centre, float radius, int count, float phase)
    {
        var t = Load("Shapes/Common/" + shape);
        for (var i = 0; i < count; i++)
        {
            // The cast matters: integer division would give 0 for every i and stack the whole ring
            // on one point.
            var a = (i / (float)count + phase) * MathF.Tau;
            var v = world.Instantiate(t);
            v.Position = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            v.RotationDegrees = a * 180 / MathF.PI;
        }
    }
    Ring("Bullet_Red", boss.Position, 0.35f, 20, 0);
    Ring("Bullet_Blue", boss.Position, 0.6f, 24, 0.02f);
    Ring("Bullet_RedSmall", boss.Position, 0.85f, 32, 0.01f);
    Ring("Bullet_BlueSmall", boss.Position, 1.05f, 36, 0);
    Ring("Bullet_RedLarge", new Vector2(-0.5f, -0.35f), 0.2f, 5, 0.1f);
    Ring("Bullet_BlueLarge", new Vector2(0.5f, -0.35f), 0.2f, 5, 0.1f);
    Ring("Bullet_Blue", new Vector2(0.05f, -0.55f), 0.09f, 6, 0.0f);
    var player = world.Instantiate(Load("Shapes/Common/Player_Black"));
    player.Position = new Vector2(0, -0.7f);
    var shot = Load("Shapes/Common/Shot_Black");
    // Each entry is x, y and an angle in turns. 0.25 points straight up; 0.26 on the left and 0.24
    // on the right lean outward by 3.6 degrees.
    foreach (var (x, y, a) in new[] { (-0.04f, -0.58f, 0.26f), (-0.015f, -0.55f, 0.25f), (0.015f, -0.55f, 0.25f), (0.04f, -0.58f, 0.24f),
                                      (-0.07f, -0.3f, 0.26f), (-0.015f, -0.25f, 0.25f), (0.015f, -0.25f, 0.25f), (0.07f, -0.3f, 0.24f) })
    {
        var s = world.Instantiate(shot);
        s.Position = new Vector2(x, y);
        s.RotationDegrees = a * 360;
    }
    var crash = world.Instantiate(Load("Shapes/Common/Effect_BossCrashOrange"));
    crash.Position = new Vector2(0.55f, 0.2f);
    // Emitters must be started before the update below, which then carries the burst 0.3 s forward
    // in a single step.
    foreach (var e in crash.Emitters) e.Play();
    world.Update(0.3f);
    Preview.Render(world, atlas, 1080, 1920, Path.Combine(outDir, "scene.png"));
    _ = bg;
}

// ---- every template at the painted scale ----
{
    var world = new RenderWorld();
    // Makes one world unit 740 pixels, so the 1080-pixel width shows x from about -0.73 to 0.73
    // and the height y from about -1.3 to 1.3.
    world.Camera.HalfHeight = 1920f / (2 * 740f);
    world.Instantiate(Load("Shapes/Stage/Background"));
    // Places one template by name, with the angle in turns. A negative play leaves it still in the
    // shared world; zero or more starts its emitters and advances it by that many seconds.
    void Put(string name, float x, float y, float angle = 0, float play = -1)
    {
        // A playing effect goes into a world of its own so it can be advanced without moving anything else.
        var target = play >= 0 ? new RenderWorld() : world;
        var v = target.Instantiate(Load("Shapes/Common/" + name));
        v.Position = new Vector2(x, y);
        v.RotationDegrees = angle * 360;
        if (play < 0) return;
        foreach (var e in v.Emitters) e.Play();
        // Steps at 60 frames a second and rounds up to a whole frame: a play of 0.12 takes 8
        // steps, about 0.133 s.
        for (var t = 0f; t < play; t += 1 / 60f) target.Update(1 / 60f);
        // The next Preview.Render draws this world with the sheet's camera, then clears the list,
        // so it must be added before that call.
        Preview.Extra.Add(target);
    }
    var row = 1.1f;
    var xs = new[] { -0.6f, -0.38f, -0.12f, 0.12f, 0.38f, 0.6f };
    string[] bullets = ["Bullet_RedSmall", "Bullet_Red", "Bullet_RedLarge", "Bullet_BlueSmall", "Bullet_Blue", "Bullet_BlueLarge"];
    for (var i = 0; i < 6; i++) Put(bullets[i], xs[i], row);
    // A tight cluster of both colours, to judge how overlaps read.
    for (var i = 0; i < 14; i++)
    {
        // Each step turns 0.61 radians, about 35 degrees, while the radius grows by 0.015 (0.0125
        // for the small bullets), so the spiral is densest at its centre. Even steps are red and
        // odd ones blue.
        var a = i * 0.61f;
        Put(i % 2 == 0 ? "Bullet_Red" : "Bullet_Blue", -0.35f + MathF.Cos(a) * 0.03f * i * 0.5f, 0.82f + MathF.Sin(a) * 0.03f * i * 0.5f);
        Put(i % 2 == 0 ? "Bullet_RedSmall" : "Bullet_BlueSmall", 0.35f + MathF.Cos(a) * 0.025f * i * 0.5f, 0.82f + MathF.Sin(a) * 0.025f * i * 0.5f);
    }
    Put("Player_Black", -0.55f, 0.5f);
    // The same wreck twice, early and late in its effect, side by side for comparison.
    Put("Player_Crash", -0.3f, 0.5f, 0, 0.12f);
    Put("Player_Crash", -0.1f, 0.5f, 0, 1.5f);
    for (var i = 0; i < 4; i++) Put("Shot_Black", 0.15f + i * 0.06f, 0.5f, 0.25f);
    Put("Bullet_Red", 0.5f, 0.5f);
    // Only 0.02 units, about 15 pixels, from the bullet above, so the two overlap. Layer and order
    // decide which is on top, not the order of these calls.
    Put("Shot_Black", 0.5f, 0.48f, 0.25f);
    Put("Boss_Red", -0.45f, 0.05f);
    Put("Boss_Orange", 0f, 0.05f);
    Put("Boss_Vexa", 0.45f, 0.05f);
    Put("Effect_BossCrashRed", -0.45f, -0.45f, 0, 0.15f);
    Put("Effect_BossCrashOrange", 0f, -0.45f, 0, 0.15f);
    Put("Effect_BossCrashVexa", 0.45f, -0.45f, 0, 0.15f);
    // The same three effects as the row above, in the same columns, at 0.7 s instead of 0.15 s.
    Put("Effect_BossCrashRed", -0.45f, -0.95f, 0, 0.7f);
    Put("Effect_BossCrashOrange", 0f, -0.95f, 0, 0.7f);
    Put("Effect_BossCrashVexa", 0.45f, -0.95f, 0, 0.7f);
    Preview.Render(world, atlas, 1080, 1920, Path.Combine(outDir, "sheet.png"));
}
// ---- close-up at four times the painted scale: bullets, ship, shots, wreck ----
{
    var world = new RenderWorld();
    // Four times 740 gives 2960 pixels per unit, so only about 0.18 units either side of the
    // centre and 0.12 above and below are visible. Positions in this block must stay within that.
    world.Camera.HalfHeight = 720f / (2 * 740f * 4);
    world.Instantiate(Load("Shapes/Stage/Background"));
    string[] names = ["Bullet_RedSmall", "Bullet_Red", "Bullet_RedLarge", "Bullet_BlueSmall", "Bullet_Blue", "Bullet_BlueLarge"];
    float[] xs = [-0.14f, -0.1f, -0.03f, 0.04f, 0.08f, 0.145f];
    for (var i = 0; i < 6; i++) world.Instantiate(Load("Shapes/Common/" + names[i])).Position = new Vector2(xs[i], 0.05f);
    world.Instantiate(Load("Shapes/Common/Player_Black")).Position = new Vector2(-0.12f, -0.06f);
    // Its emitters are not started and this world is never updated, so the wreck appears as it
    // stands when instantiated.
    var crash = world.Instantiate(Load("Shapes/Common/Player_Crash"));
    crash.Position = new Vector2(-0.03f, -0.06f);
    for (var i = 0; i < 3; i++)
    {
        var s = world.Instantiate(Load("Shapes/Common/Shot_Black"));
        s.Position = new Vector2(0.05f + i * 0.025f, -0.06f);
        // In degrees here, as the property takes them; the same upright angle as 0.25 turns in
        // Put.
        s.RotationDegrees = 90;
    }
    world.Instantiate(Load("Shapes/Common/Bullet_BlueSmall")).Position = new Vector2(0.135f, -0.06f);
    // Set 0.01 right of and 0.005 below the bullet, about 30 and 15 pixels, to show a bullet and
    // the ship overlapping.
    world.Instantiate(Load("Shapes/Common/Player_Black")).Position = new Vector2(0.145f, -0.065f);
    Preview.Render(world, atlas, 1080, 720, Path.Combine(outDir, "closeup.png"));
}
Console.WriteLine("wrote " + outDir);
