/*
 * Builds the table of asset paths and objects that a test stage loads. Each shape constant serves
 * twice: with "Shapes/" in front it is the template's key and `Path`, and as it stands it names
 * the image of the shape's sprites, where it has any. `Assets` makes new objects at every call,
 * and `TestStage.Start` hands them to the harness.
 */
using Zorvane.Engine;

namespace Game.TestSong;

/// <summary>Visual templates registered by code, so stage tests do not depend on the game's art.</summary>
public static class TestShapes
{
    public const string Dot = "Test/Dot";
    public const string Big = "Test/Big";
    public const string Ship = "Test/Ship";
    public const string Ghost = "Test/Ghost";
    public const string Layered = "Test/Layered";
    public const string Below = "Test/Below";
    public const string Burst = "Test/Burst";
    public const string Bare = "Test/Bare";

    /// <summary>
    /// The shapes differ in what a test can need: Ghost has a hit of 0, Bare has no "hit" property
    /// and no sprites, Layered lists three sprites with orders 0, 2, 1, and Below has one sprite
    /// under order 0. `songSeconds` sets only the length of the song's own clip.
    /// </summary>
    public static IReadOnlyDictionary<string, object> Assets(double songSeconds = 10) => new Dictionary<string, object>
    {
        ["Shapes/" + Dot] = Template(Dot, 0.04f, 0.03f, 0),
        ["Shapes/" + Big] = Template(Big, 0.25f, 0.125f, 0),
        ["Shapes/" + Ship] = Template(Ship, 0.05f, 0.01f, 0),
        ["Shapes/" + Ghost] = Template(Ghost, 0.04f, 0f, 0),
        ["Shapes/" + Layered] = Template(Layered, 0.04f, 0.03f, 0, 2, 1),
        ["Shapes/" + Below] = Template(Below, 0.04f, 0.03f, -1, 0),
        ["Shapes/" + Bare] = new VisualTemplate { Path = "Shapes/" + Bare, Properties = new Dictionary<string, float> { ["size"] = 0.1f } },
        ["Shapes/" + Burst] = new VisualTemplate
        {
            Path = "Shapes/" + Burst,
            Properties = new Dictionary<string, float> { ["size"] = 0.3f },
            Particles = new[] { new ParticleTemplate { Count = 4, Lifetime = 0.5f } },
        },
        ["Sounds/TestSong"] = new SilentClip("TestSong", songSeconds),
        ["Sounds/Effects/PlayerExplosion"] = new SilentClip("PlayerExplosion", 1),
        ["Sounds/Effects/Shot"] = new SilentClip("Shot", 0.05),
        ["GameIDs_Android"] = Zorvane.Game.Tests.Support.TestGames.IdTable,
    };

    /// <summary>A shape with the given size and hit radius and one sprite of its own name per order.</summary>
    public static VisualTemplate Template(string name, float size, float hit, params int[] orders) => new()
    {
        Path = "Shapes/" + name,
        Properties = new Dictionary<string, float> { ["size"] = size, ["hit"] = hit },
        Sprites = orders.Select(o => new SpritePartTemplate { Image = name, Order = o }).ToArray(),
    };
}
