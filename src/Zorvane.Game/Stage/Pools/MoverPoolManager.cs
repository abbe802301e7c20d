/*
 * Recycles movers through one stack per concrete class, building new ones when a stack is empty or
 * is being filled ahead. Each mover is stamped with its class when built, and Delete reads that
 * stamp to find the stack it goes back to. Creation counting stays off until RecordMaxCreatedCount
 * is called, and it counts constructions, not reuses.
 */
using Zorvane.Engine;

namespace Zorvane.Stage.Pools;

/// <summary>The pool of movers, keyed by the mover's class; last in, first out. Pooled movers keep their values.</summary>
public class MoverPoolManager
{
    private readonly Dictionary<Type, Stack<Mover>> _pools = new();
    private Dictionary<Type, int>? _maxCreatedCount;

    public Stack<Mover> GetOrCreatePool<T>() where T : Mover, new() => GetOrCreatePool(typeof(T));

    private Stack<Mover> GetOrCreatePool(Type kind)
    {
        if (!_pools.TryGetValue(kind, out var pool))
        {
            pool = new Stack<Mover>();
            _pools[kind] = pool;
        }
        return pool;
    }

    public T CreateInstance<T>(Stack<Mover> pool) where T : Mover, new()
    {
        var m = new T();
        m.OnFirstCreatedInPool(typeof(T));
        AddCreatedCount(typeof(T));
        return m;
    }

    /// <summary>
    /// The count is a depth to reach, not a number to add: with 3 movers pooled, 5 builds 2 more
    /// and 2 builds none.
    /// </summary>
    public void PoolStack<T>(int count) where T : Mover, new()
    {
        var pool = GetOrCreatePool<T>();
        while (pool.Count < count) pool.Push(CreateInstance<T>(pool));
    }

    public T Create<T>() where T : Mover, new()
    {
        var pool = GetOrCreatePool<T>();
        // The cast holds because Delete pushes a mover only onto the stack of the class it was
        // stamped with.
        return pool.Count > 0 ? (T)pool.Pop() : CreateInstance<T>(pool);
    }

    public void Delete(Mover? instance)
    {
        if (instance?._poolKey == null) return;
        // After Clear the class has no stack, so a returning mover is let go instead of pooled.
        if (_pools.TryGetValue(instance._poolKey, out var pool)) pool.Push(instance);
    }

    public void Clear(Type kind) => _pools.Remove(kind);

    public int GetCount(Type kind) => _pools.TryGetValue(kind, out var pool) ? pool.Count : 0;

    /// <summary>Every class that has a stack, in no particular order.</summary>
    public IReadOnlyCollection<Type> GetKinds() => _pools.Keys;

    public void RecordMaxCreatedCount() => _maxCreatedCount ??= new Dictionary<Type, int>();

    public void AddCreatedCount(Type kind)
    {
        if (_maxCreatedCount == null) return;
        _maxCreatedCount[kind] = _maxCreatedCount.GetValueOrDefault(kind) + 1;
    }

    public void LogCreatedCount()
    {
        if (_maxCreatedCount == null) return;
        Log.Info("Mover CreatedCount----------------");
        foreach (var kv in _maxCreatedCount.OrderBy(k => k.Key.FullName, StringComparer.Ordinal))
            Log.Info(kv.Key.FullName + " " + kv.Value);
    }
}
