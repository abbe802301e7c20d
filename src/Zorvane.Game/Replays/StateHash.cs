using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Zorvane.Replays;

/// <summary>The parts of the simulation state a checkpoint hashes separately, so a divergence says where it began.</summary>
public enum StatePart
{
    Player,
    Movers,
    Routines,
    Random,
    Score,
}

/// <summary>One 64-bit hash per part of the simulation state at the end of a simulated frame.</summary>
public readonly record struct StateHashes(ulong Player, ulong Movers, ulong Routines, ulong Random, ulong Score)
{
    public const int PartCount = 5;

    public ulong this[StatePart part] => part switch
    {
        StatePart.Player => Player,
        StatePart.Movers => Movers,
        StatePart.Routines => Routines,
        StatePart.Random => Random,
        _ => Score,
    };

    /// <summary>The parts whose hashes differ from <paramref name="other"/>'s, as a flag per part (bit = 1 &lt;&lt; part).</summary>
    public int DifferingParts(in StateHashes other)
    {
        var bits = 0;
        for (var p = 0; p < PartCount; p++)
            if (this[(StatePart)p] != other[(StatePart)p]) bits |= 1 << p;
        return bits;
    }

    /// <summary>The names of the parts in <paramref name="bits"/> ("player, movers").</summary>
    public static string PartNames(int bits)
    {
        var names = new List<string>();
        for (var p = 0; p < PartCount; p++)
            if ((bits & 1 << p) != 0) names.Add(((StatePart)p).ToString().ToLowerInvariant());
        return string.Join(", ", names);
    }
}

/// <summary>
/// Hashes the state that decides a play's future: every value field of every mover (by its kind's fields, read in
/// declaration order), the routines' positions (each routine's wait and the step its iterator stands at), the random source's
/// table and the score. Nothing is iterated in hash order and no string hash code is used, so the hash is the same
/// in every process and on every system; after a kind's first sight nothing is allocated.
/// Effects live on engine time and are left out, as are render bookkeeping and references to other objects.
/// </summary>
public static class StateHash
{
    private const ulong Prime = 0x100000001B3;
    private const ulong Offset = 0xCBF29CE484222325;

    // Fields that only say where the drawing lives, not how the play goes on.
    private static readonly HashSet<string> RenderFields = new(StringComparer.Ordinal) { "_transformIndex", "_spriteOrderCount", "_freshSinceInit" };

    private static readonly ConcurrentDictionary<Type, HashedKind> Kinds = new();

    /// <summary>How one kind of object is hashed: its name's hash, its value fields, its routine schedulers.</summary>
    private sealed class HashedKind(ulong name, Func<object, ulong, ulong> fields, Func<object, object?>[] schedulers)
    {
        public readonly ulong Name = name;
        public readonly Func<object, ulong, ulong> Fields = fields;
        public readonly Func<object, object?>[] Schedulers = schedulers;
    }

    public static StateHashes Of(GameSystem game)
    {
        var player = Offset;
        foreach (var p in game._Players) player = Object(player, p);
        var movers = Offset;
        movers = List(movers, game._Shots);
        movers = List(movers, game._Enemys);
        movers = List(movers, game._Bullets);
        var routines = Offset;
        if (game._Logic is { } logic) routines = RoutinesOf(routines, logic);
        foreach (var e in game._Enemys) routines = RoutinesOf(routines, e);
        var random = Offset;
        random = Object(random, game._Random._Source);
        var score = Offset;
        score = Mix(score, (uint)game._Score);
        score = Mix(score, (uint)game._Frame);
        score = Mix(score, game._IsGameOvered ? 1UL : 0UL);
        return new StateHashes(player, movers, routines, random, score);
    }

    public static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= Prime;
        return h ^ (h >> 29);
    }

    /// <summary>FNV-1a of text as UTF-16 code units (the same on every system, unlike string.GetHashCode).</summary>
    public static ulong OfText(string text)
    {
        var h = Offset;
        foreach (var c in text) { h ^= c; h *= Prime; }
        return h;
    }

    private static ulong List<T>(ulong h, List<T> list) where T : Mover
    {
        h = Mix(h, (uint)list.Count);
        foreach (var m in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)) h = Object(h, m);
        return h;
    }

    private static ulong Object(ulong h, object o)
    {
        var kind = KindOf(o.GetType());
        return kind.Fields(o, Mix(h, kind.Name));
    }

    private static ulong RoutinesOf(ulong h, object owner)
    {
        foreach (var get in KindOf(owner.GetType()).Schedulers)
        {
            if (get(owner) is not CoroutineManager manager) continue;
            // Newest first, as the scheduler steps them.
            for (var node = manager._FirstRoutine; node != null; node = node._listNext)
            {
                h = Mix(h, (uint)node.waitForFrame);
                h = Mix(h, node.waitForCoroutine != null ? 1UL : 0UL);
                // The step the iterator stands at, not its generated type's name or hoisted locals: those change
                // with any edit of the code around them while the play stays the same, and a local that matters
                // shows in the movers a frame later.
                h = Mix(h, (uint)StepOf(node._fiber));
            }
        }
        return h;
    }

    private static readonly ConcurrentDictionary<Type, Func<object, int>> Steps = new();

    private static int StepOf(object? fiber)
    {
        if (fiber == null) return -1;
        return Steps.GetOrAdd(fiber.GetType(), static t =>
        {
            // A compiler-made iterator keeps its step in "<>1__state"; another enumerator counts as one step.
            if (t.GetField("<>1__state", BindingFlags.Instance | BindingFlags.NonPublic) is not { FieldType: var ft } f || ft != typeof(int)) return static _ => 0;
            var o = Expression.Parameter(typeof(object), "o");
            return Expression.Lambda<Func<object, int>>(Expression.Field(Expression.Convert(o, t), f), o).Compile();
        })(fiber);
    }

    private static HashedKind KindOf(Type type) => Kinds.GetOrAdd(type, static t => Build(t));

    private static HashedKind Build(Type type)
    {
        var target = Expression.Parameter(typeof(object), "o");
        var seed = Expression.Parameter(typeof(ulong), "h");
        var typed = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, type)) };
        Expression h = seed;
        var schedulers = new List<Func<object, object?>>();
        foreach (var f in FieldsOf(type))
        {
            if (f.FieldType == typeof(CoroutineManager)) { schedulers.Add(Getter(f)); continue; }
            if (RenderFields.Contains(f.Name)) continue;
            h = HashValue(h, Expression.Field(typed, f), f.FieldType);
        }
        body.Add(h);
        var lambda = Expression.Lambda<Func<object, ulong, ulong>>(Expression.Block(typeof(ulong), [typed], body), target, seed);
        return new HashedKind(OfText(type.FullName ?? type.Name), lambda.Compile(), schedulers.ToArray());
    }

    /// <summary>The instance fields of a type and its bases, base first, each class's in declaration order.</summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                if (!f.IsDefined(typeof(MemoAttribute), inherit: false)) yield return f;
    }

    private static readonly MethodInfo MixMethod = typeof(StateHash).GetMethod(nameof(Mix))!;
    private static readonly MethodInfo MixIntsMethod = typeof(StateHash).GetMethod(nameof(MixInts), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Expression HashValue(Expression h, Expression value, Type type)
    {
        if (type.IsEnum) return HashValue(h, Expression.Convert(value, Enum.GetUnderlyingType(type)), Enum.GetUnderlyingType(type));
        if (type == typeof(Vector2))
            return HashValue(HashValue(h, Expression.Field(value, nameof(Vector2.X)), typeof(float)), Expression.Field(value, nameof(Vector2.Y)), typeof(float));
        if (type == typeof(int[])) return Expression.Call(MixIntsMethod, h, value);
        Expression? bits = null;
        if (type == typeof(float)) bits = Expression.Convert(Expression.Call(typeof(BitConverter), nameof(BitConverter.SingleToUInt32Bits), null, value), typeof(ulong));
        else if (type == typeof(double)) bits = Expression.Call(typeof(BitConverter), nameof(BitConverter.DoubleToUInt64Bits), null, value);
        else if (type == typeof(bool)) bits = Expression.Condition(value, Expression.Constant(1UL), Expression.Constant(0UL));
        else if (type == typeof(int) || type == typeof(short) || type == typeof(sbyte) || type == typeof(long))
            bits = Expression.Convert(Expression.Convert(value, typeof(long)), typeof(ulong));
        else if (type == typeof(uint) || type == typeof(ushort) || type == typeof(byte) || type == typeof(char) || type == typeof(ulong))
            bits = Expression.Convert(value, typeof(ulong));
        // References to other objects and other structs: the objects are hashed where they live.
        return bits == null ? h : Expression.Call(MixMethod, h, bits);
    }

    private static ulong MixInts(ulong h, int[]? values)
    {
        if (values == null) return Mix(h, ulong.MaxValue);
        foreach (var v in values) h = Mix(h, (uint)v);
        return h;
    }

    private static Func<object, object?> Getter(FieldInfo field)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var read = Expression.Field(Expression.Convert(o, field.DeclaringType!), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), o).Compile();
    }
}
