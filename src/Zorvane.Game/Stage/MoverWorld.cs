using System.Runtime.InteropServices;

namespace Zorvane.Stage;

/// <summary>
/// The movers of a play, in their five lists (moved and drawn in that order each frame), and the pools they and
/// their shapes come from and go back to.
/// </summary>
public sealed class MoverWorld
{
    private readonly GameSystem? _stage;
    private MoverPoolManager _moverPoolManager = new();
    // The movers that died in the frame's pass over one list; sized for a song's largest clear-out at once.
    private readonly List<Mover> _deadMovers = new(1024);

    /// <param name="stage">The stage the movers play on; they reach it through <see cref="Mover._Stage"/>.</param>
    public MoverWorld(GameSystem? stage) { _stage = stage; }

    public Player? _Player { get; set; }
    public List<Player> _Players { get; } = new();
    public List<Shot> _Shots { get; } = new();
    public List<Enemy> _Enemys { get; } = new();
    public List<Bullet> _Bullets { get; } = new();
    public List<Effect> _Effects { get; } = new(64);

    public MoverPoolManager _MoverPoolManager => _moverPoolManager;

    /// <summary>The shapes' pool; it loads them through the engine, so the stage hands it over once it has one.</summary>
    public ShapePoolManager _ShapePoolManager { get; set; } = null!;

    /// <summary>Told of each mover's first move after its <c>Init</c> (the trace writes it); null when nobody listens.</summary>
    public Action<Mover>? _FirstMove { get; set; }

    public T CreatePlayer<T>() where T : Player, new() { var m = Take<T>(); _Players.Add(m); return m; }
    public T CreateShot<T>() where T : Shot, new() { var m = Take<T>(); _Shots.Add(m); return m; }
    public T CreateEnemy<T>() where T : Enemy, new() { var m = Take<T>(); _Enemys.Add(m); return m; }
    public T CreateBullet<T>() where T : Bullet, new() { var m = Take<T>(); _Bullets.Add(m); return m; }
    public T CreateEffect<T>() where T : Effect, new() { var m = Take<T>(); _Effects.Add(m); return m; }

    private T Take<T>() where T : Mover, new()
    {
        var m = _moverPoolManager.Create<T>();
        m._stage = _stage;
        return m;
    }

    public void PoolStackMover<T>(int count) where T : Mover, new() => _moverPoolManager.PoolStack<T>(count);
    public void PoolStackShape(string subPath, int count) => _ShapePoolManager.PoolStack(subPath, count);
    public Shape? CreateShape(string subPath) => _ShapePoolManager.Create(subPath);
    public void DeleteShape(Shape? shape) => _ShapePoolManager.Delete(shape);

    /// <summary>One frame of every mover; a catch-up frame moves them and draws none.</summary>
    public void Update(bool frameByOver)
    {
        UpdateMoverList(_Players, frameByOver);
        UpdateMoverList(_Shots, frameByOver);
        UpdateMoverList(_Enemys, frameByOver);
        UpdateMoverList(_Bullets, frameByOver);
        UpdateMoverList(_Effects, frameByOver);
    }

    private void UpdateMoverList<T>(List<T> list, bool frameByOver) where T : Mover
    {
        var firstMove = _FirstMove;
        // By index and re-reading the count: a mover may create others of its list while it moves.
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m._freshSinceInit)
            {
                m._freshSinceInit = false;
                firstMove?.Invoke(m);
            }
            m.Move();
        }
        // One pass both keeps the living in order and draws them: a mover may be killed by another one after its
        // own move, so every mover's flag is read here, and closing the gaps costs one pass however many died.
        // Up to the first dead mover nothing is moved (writing a reference into the list costs a write barrier).
        var movers = CollectionsMarshal.AsSpan(list);
        var order = 0;
        var j = 0;
        for (; j < movers.Length; j++)
        {
            var m = movers[j];
            if (!m._alive) break;
            if (frameByOver) continue;
            m.Draw(order);
            order += m._spriteOrderCount;
        }
        if (j == movers.Length) return;
        var dead = _deadMovers;
        var kept = j;
        for (; j < movers.Length; j++)
        {
            var m = movers[j];
            if (!m._alive)
            {
                dead.Add(m);
                continue;
            }
            movers[kept++] = m;
            if (frameByOver) continue;
            m.Draw(order);
            order += m._spriteOrderCount;
        }
        list.RemoveRange(kept, movers.Length - kept);
        // Released from the last to the first, so the pools hand them out again in the order they always have.
        try
        {
            for (var k = dead.Count - 1; k >= 0; k--)
            {
                var m = dead[k];
                m.OnDestroy();
                _moverPoolManager.Delete(m);
            }
        }
        finally
        {
            dead.Clear();
        }
    }

    /// <summary>Every mover back to its pool (a play ends or starts again).</summary>
    public void RemoveAll()
    {
        RemoveMoverList(_Players);
        RemoveMoverList(_Shots);
        RemoveMoverList(_Enemys);
        RemoveMoverList(_Bullets);
        RemoveMoverList(_Effects);
    }

    private void RemoveMoverList<T>(List<T> list) where T : Mover
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            list[i].OnDestroy();
            _moverPoolManager.Delete(list[i]);
        }
        list.Clear();
    }

    /// <summary>
    /// The movers and pools of a snapshot (copies made for this world) take the place of this world's, which go
    /// with the effects; each mover takes a visual of its own.
    /// </summary>
    internal void Replace(Player? player, List<Player> players, List<Shot> shots, List<Enemy> enemys, List<Bullet> bullets, MoverPoolManager pools)
    {
        RemoveAll();
        _moverPoolManager = pools;
        Take(_Players, players);
        Take(_Shots, shots);
        Take(_Enemys, enemys);
        Take(_Bullets, bullets);
        _Player = player;
    }

    private static void Take<T>(List<T> list, List<T> copies) where T : Mover
    {
        list.AddRange(copies);
        foreach (var m in CollectionsMarshal.AsSpan(list)) m.TakeShapeAgain();
    }

    public void LogCreatedCount()
    {
        _moverPoolManager.LogCreatedCount();
        _ShapePoolManager?.LogCreatedCount();
    }
}
