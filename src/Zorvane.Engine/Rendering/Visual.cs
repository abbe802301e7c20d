using System.Numerics;

namespace Zorvane.Engine.Rendering;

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
    internal Visual(VisualTemplate template, string name, int sequence, VisualTransform[] transformBlock, int transformIndex)
    {
        TransformBlock = transformBlock;
        TransformIndex = transformIndex;
        Template = template;
        Name = name;
        Sequence = sequence;
        PartArray = new SpritePart[template.Sprites.Count];
        for (var i = 0; i < PartArray.Length; i++) PartArray[i] = new SpritePart(this, template.Sprites[i]);
        EmitterArray = new ParticleEmitter[template.Particles.Count];
        for (var i = 0; i < EmitterArray.Length; i++) EmitterArray[i] = new ParticleEmitter(this, template.Particles[i], sequence * 31 + i);
        HasAnimation = EmitterArray.Length > 0 || Array.Exists(PartArray, p => p.Template.Spin != 0);
        HasOffsetParts = Array.Exists(PartArray, p => p.Template.X != 0 || p.Template.Y != 0);
    }

    public VisualTemplate Template { get; }
    public string Name { get; set; }
    internal int Sequence { get; }
    /// <summary>The block holding this visual's transform, and its place in it: a hot placing pass may keep both
    /// and write <c>TransformBlock[TransformIndex]</c> directly (the block never moves while the visual lives).</summary>
    public VisualTransform[] TransformBlock { get; }
    public int TransformIndex { get; }

    public Vector2 Position
    {
        get => TransformBlock[TransformIndex].Position;
        set => TransformBlock[TransformIndex].Position = value;
    }

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float RotationDegrees
    {
        get => TransformBlock[TransformIndex].RotationDegrees;
        set => TransformBlock[TransformIndex].RotationDegrees = value;
    }

    /// <summary>Base sort order: each sprite draws at this plus its authored order (one write places every sprite).</summary>
    public int SortingBase
    {
        get => TransformBlock[TransformIndex].SortingBase;
        set => TransformBlock[TransformIndex].SortingBase = value;
    }

    public bool Visible { get; set; } = true;
    public bool Destroyed { get; internal set; }
    public IReadOnlyList<SpritePart> Parts => PartArray;
    public IReadOnlyList<ParticleEmitter> Emitters => EmitterArray;

    // Arrays for the per-frame walks: looping over the interfaces would box an enumerator per visual.
    internal SpritePart[] PartArray { get; }
    internal ParticleEmitter[] EmitterArray { get; }
    /// <summary>Spins or particles: the only visuals the per-frame animation has to visit.</summary>
    internal bool HasAnimation { get; }
    /// <summary>A sprite set off from the centre: only then does the visual's turn move a sprite.</summary>
    internal bool HasOffsetParts { get; }
}
