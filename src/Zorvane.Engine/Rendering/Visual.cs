using System.Numerics;

namespace Zorvane.Engine;

/// <summary>One drawn sprite of a visual. Its sort order is set by the game; its spin runs on engine time.</summary>
public sealed class SpritePart
{
    private readonly Visual _owner;

    internal SpritePart(Visual owner, SpritePartTemplate template)
    {
        _owner = owner;
        Template = template;
    }

    public SpritePartTemplate Template { get; }
    /// <summary>The visual's sorting base plus the order the sprite was authored with.</summary>
    public int SortingOrder => _owner.SortingBase + Template.Order;
    public bool Visible { get; set; } = true;
    /// <summary>Degrees turned so far by its spin.</summary>
    public float SpinAngle { get; internal set; }
}

/// <summary>An instance of a <see cref="VisualTemplate"/> in the render world: a root transform and its parts.</summary>
public sealed class Visual
{
    internal Visual(VisualTemplate template, string name, int sequence)
    {
        Template = template;
        Name = name;
        Sequence = sequence;
        var parts = new SpritePart[template.Sprites.Count];
        for (var i = 0; i < parts.Length; i++) parts[i] = new SpritePart(this, template.Sprites[i]);
        Parts = parts;
        var emitters = new ParticleEmitter[template.Particles.Count];
        for (var i = 0; i < emitters.Length; i++) emitters[i] = new ParticleEmitter(this, template.Particles[i], sequence * 31 + i);
        Emitters = emitters;
    }

    public VisualTemplate Template { get; }
    public string Name { get; set; }
    internal int Sequence { get; }
    public Vector2 Position { get; set; }
    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float RotationDegrees { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>Base sort order: each sprite draws at this plus its authored order (one write places every sprite).</summary>
    public int SortingBase { get; set; }
    public bool Destroyed { get; internal set; }
    public IReadOnlyList<SpritePart> Parts { get; }
    public IReadOnlyList<ParticleEmitter> Emitters { get; }
}
