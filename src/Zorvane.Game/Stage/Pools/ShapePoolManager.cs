/*
 * Lends out visuals from one stack per sub-path and loads a template through the engine when a
 * stack has none left. A shape is made visible as it leaves through Create, and hidden with its
 * particles stopped as it returns through Delete. A failed load yields null, which may itself sit
 * in a stack, so both the stacks and the callers of Create have to allow for null.
 */
using Zorvane.Engine;

namespace Zorvane.Stage.Pools;

/// <summary>The pool of visuals, keyed by shape sub-path; last in, first out.</summary>
public class ShapePoolManager
{
    private readonly Dictionary<string, Stack<Shape?>> _pools = new(StringComparer.Ordinal);
    private SortedDictionary<string, int>? _maxCreatedCount;
    private readonly Runtime _runtime;

    public ShapePoolManager(Runtime runtime) { _runtime = runtime; }

    public Stack<Shape?> GetOrCreatePool(string subPath)
    {
        if (!_pools.TryGetValue(subPath, out var pool))
        {
            pool = new Stack<Shape?>();
            _pools[subPath] = pool;
        }
        return pool;
    }

    public Shape? CreateInstance(string subPath, Stack<Shape?> pool)
    {
        var template = _runtime.Resources.Load<VisualTemplate>(Shape.GetPrefabFullPath(subPath));
        if (template == null)
        {
            Log.Error("[ShapePoolManager] invalid path:" + subPath);
            return null;
        }
        var shape = new Shape(_runtime.Render.Instantiate(template, subPath));
        shape.OnFirstCreatedInPool(subPath);
        AddCreatedCount(subPath);
        return shape;
    }

    /// <summary>
    /// Fills the stack up to count. A failed load is pushed as null and still raises the depth,
    /// which is what lets the loop end when the template is missing.
    /// </summary>
    public void PoolStack(string subPath, int count)
    {
        var pool = GetOrCreatePool(subPath);
        while (pool.Count < count) pool.Push(CreateInstance(subPath, pool));
    }

    public Shape? Create(string subPath)
    {
        var pool = GetOrCreatePool(subPath);
        // Null can come from a load that fails now or from an entry PoolStack pushed earlier;
        // either way the caller gets null.
        var shape = pool.Count > 0 ? pool.Pop() : CreateInstance(subPath, pool);
        if (shape != null) shape.OnBeforeCreatedFromPool();
        else Log.Error("[ShapePoolManager] invalid path:" + subPath);
        return shape;
    }

    public void Delete(Shape? instance)
    {
        if (instance == null) return;
        if (_pools.TryGetValue(instance._poolKey, out var pool))
        {
            pool.Push(instance);
            instance.OnAfterDestroyedToPool();
        }
        else
        {
            // No stack is left under this key once Clear has removed it, so the visual is
            // destroyed instead of kept.
            _runtime.Render.Destroy(instance._trans);
        }
    }

    /// <summary>
    /// Destroys only the shapes lying in the stack. Those still in use are dealt with when they
    /// reach Delete: destroyed if the sub-path has no stack by then, pooled if one has been made
    /// again.
    /// </summary>
    public void Clear(string subPath)
    {
        if (!_pools.Remove(subPath, out var pool)) return;
        foreach (var s in pool) if (s != null) _runtime.Render.Destroy(s._trans);
    }

    public int GetCount(string subPath) => _pools.TryGetValue(subPath, out var pool) ? pool.Count : 0;

    /// <summary>Every sub-path that has a stack, in no particular order.</summary>
    public IReadOnlyCollection<string> GetSubPaths() => _pools.Keys;

    public void RecordMaxCreatedCount() => _maxCreatedCount ??= new SortedDictionary<string, int>(StringComparer.Ordinal);

    public void AddCreatedCount(string subPath)
    {
        if (_maxCreatedCount == null) return;
        _maxCreatedCount[subPath] = _maxCreatedCount.GetValueOrDefault(subPath) + 1;
    }

    public void LogCreatedCount()
    {
        if (_maxCreatedCount == null) return;
        Log.Info("Shape CreatedCount----------------");
        foreach (var kv in _maxCreatedCount) Log.Info(kv.Key + " " + kv.Value);
    }
}
