using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Stage.Pools;

/// <summary>
/// The visual of one mover: an instance of a template under "Shapes/", with its two authored radii. Its sprites
/// keep their authored sort orders as offsets from the base order the driver gives the visual.
/// </summary>
public class Shape
{
    public const string _prefabRoot = "Shapes";

    public readonly float _size;
    public readonly float _hit;
    public readonly Visual _trans;
    public readonly SpriteInfo[]? _spriteInfos;
    public readonly ShapeEffect? _shapeEffect;

    public Shape(Visual visual)
    {
        _trans = visual;
        _size = visual.Template.GetProperty("size");
        _hit = visual.Template.GetProperty("hit");
        if (visual.Parts.Count > 0)
        {
            _spriteInfos = new SpriteInfo[visual.Parts.Count];
            var max = 0;
            for (var i = 0; i < _spriteInfos.Length; i++)
            {
                var part = visual.Parts[i];
                _spriteInfos[i] = new SpriteInfo(part, part.Template.Order);
                max = Math.Max(max, part.Template.Order);
            }
            _SpriteOrderCount = max + 1;
        }
        if (visual.Emitters.Count > 0) _shapeEffect = new ShapeEffect(visual);
    }

    public int _SpriteOrderCount { get; }

    public string _poolKey { get; private set; } = "";

    public static string GetPrefabFullPath(string subPath) => _prefabRoot + "/" + subPath;

    public void OnFirstCreatedInPool(string poolKey)
    {
        _poolKey = poolKey;
        _trans.Visible = false;
    }

    public void OnBeforeCreatedFromPool() => _trans.Visible = true;

    public void OnAfterDestroyedToPool()
    {
        _trans.Visible = false;
        _shapeEffect?.Stop();
    }

    public void SetPosition(Vector2 pos, float angle)
    {
        _trans.Position = pos;
        _trans.RotationDegrees = angle * 360f;
    }

    /// <summary>Every sprite gets <paramref name="order"/> plus its offset (the visual adds the offsets when drawn).</summary>
    public void SetSortingOrder(int order) => _trans.SortingBase = order;

    public sealed class SpriteInfo
    {
        public readonly SpritePart _sprite;
        public int _OrderOffset { get; }
        public SpriteInfo(SpritePart sprite, int orderOffset) { _sprite = sprite; _OrderOffset = orderOffset; }
    }
}

/// <summary>The particle part of a visual.</summary>
public sealed class ShapeEffect
{
    public readonly IReadOnlyList<ParticleEmitter> _particles;
    // A copy as an array: a living effect asks IsPlaying every simulated frame, and a foreach over the
    // interface would box an enumerator each time.
    private readonly ParticleEmitter[] _particleArray;

    public ShapeEffect(Visual visual)
    {
        _particles = visual.Emitters;
        _particleArray = visual.Emitters.ToArray();
    }

    public void Play()
    {
        FlashGuard.PrepareForWindow(_particleArray);
        foreach (var p in _particleArray) p.Play();
    }

    public void Stop()
    {
        foreach (var p in _particleArray) p.Stop();
    }

    public bool IsPlaying()
    {
        foreach (var p in _particleArray) if (p.IsPlaying) return true;
        return false;
    }
}
