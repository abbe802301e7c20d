using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorvane.Stage;

/// <summary>
/// A deep copy of a piece of the simulation's object graph, each object copied once (a reference map keeps shared
/// references shared and cycles closed): movers, pools, routines with their iterators and closures, lists, arrays.
/// What the simulation only reads or what lives outside it is not copied but kept: the engine's objects and
/// everything built on them (the scene, the windows), the stage itself, the visuals and the song's content, text,
/// types, comparers and objects whose fields are all read-only. A delegate is bound again to its target's copy.
/// A kind the copy does not know how to copy soundly (a library iterator, say) is refused with its name, so a
/// snapshot never holds a half-shared object.
/// </summary>
internal sealed class GraphCopy
{
    private enum Way : byte { Share, Object, Array, Delegate }

    /// <summary>How one kind is copied: the fields that may hold references (the rest are copied with the object).</summary>
    private sealed class Plan(Way way, FieldInfo[] refFields, FieldInfo[] structFields, bool elementRefs, bool elementStructs)
    {
        public readonly Way Way = way;
        public readonly FieldInfo[] RefFields = refFields;
        public readonly FieldInfo[] StructFields = structFields;
        public readonly bool ElementRefs = elementRefs;
        public readonly bool ElementStructs = elementStructs;
    }

    private static readonly Func<object, object> ShallowClone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    private static readonly ConcurrentDictionary<Type, bool> StructHasRefs = new();
    private static readonly Assembly EngineAssembly = typeof(Runtime).Assembly;

    // The kinds of the game that the simulation reads but never changes, or that only draw.
    private static readonly Type[] SharedKinds = [typeof(GameSystem), typeof(Shape), typeof(ShapeEffect), typeof(ShapePoolManager), typeof(BeatInfo)];

    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object From, object To)> _pending = new();

    /// <summary>The copy of <paramref name="o"/> with everything it reaches copied too.</summary>
    public T Copy<T>(T o) where T : class
    {
        var c = (T)CopyOf(o)!;
        Drain();
        return c;
    }

    /// <summary>
    /// Makes <paramref name="into"/> a copy of <paramref name="from"/> (the same kind), keeping its identity: what holds
    /// it goes on holding it. What <paramref name="from"/> reaches is copied as by <see cref="Copy{T}"/>, with
    /// references to <paramref name="from"/> turned to <paramref name="into"/>. Call it before <see cref="Copy{T}"/>.
    /// </summary>
    public void CopyInto(object from, object into)
    {
        if (from.GetType() != into.GetType()) throw new ArgumentException("Only an object of the same kind can take the copy.", nameof(into));
        _copies[from] = into;
        foreach (var f in FieldsOf(from.GetType())) f.SetValue(into, f.GetValue(from));
        _pending.Enqueue((from, into));
    }

    private object? CopyOf(object? o)
    {
        if (o == null) return null;
        if (_copies.TryGetValue(o, out var done)) return done;
        var type = o.GetType();
        var plan = PlanOf(type);
        object c;
        switch (plan.Way)
        {
            case Way.Share:
                return o;
            case Way.Delegate:
                c = Rebind((Delegate)o);
                _copies[o] = c;
                return c;
            case Way.Array:
                c = ((Array)o).Clone();
                break;
            default:
                c = ShallowClone(o);
                break;
        }
        _copies[o] = c;
        if (plan.RefFields.Length > 0 || plan.StructFields.Length > 0 || plan.ElementRefs || plan.ElementStructs) _pending.Enqueue((o, c));
        return c;
    }

    // Worked through a queue, not by recursion: a routine list or a chain of nodes may be thousands long.
    private void Drain()
    {
        while (_pending.TryDequeue(out var item))
        {
            var (from, to) = item;
            var plan = PlanOf(from.GetType());
            if (plan.Way == Way.Array)
            {
                var src = (Array)from;
                var dst = (Array)to;
                if (plan.ElementRefs)
                {
                    var d = (object?[])dst;
                    for (var i = 0; i < d.Length; i++) d[i] = CopyOf(d[i]);
                }
                else
                {
                    for (var i = 0; i < src.Length; i++)
                    {
                        var boxed = dst.GetValue(i)!;
                        FixStruct(boxed);
                        dst.SetValue(boxed, i);
                    }
                }
                continue;
            }
            foreach (var f in plan.RefFields) f.SetValue(to, CopyOf(f.GetValue(from)));
            foreach (var f in plan.StructFields)
            {
                var boxed = f.GetValue(to)!;
                FixStruct(boxed);
                f.SetValue(to, boxed);
            }
        }
    }

    /// <summary>The references inside a boxed struct, copied in place (the box is written back by the caller).</summary>
    private void FixStruct(object boxed)
    {
        foreach (var f in FieldsOf(boxed.GetType()))
        {
            var ft = f.FieldType;
            if (ft.IsValueType)
            {
                if (!HasRefs(ft)) continue;
                var inner = f.GetValue(boxed)!;
                FixStruct(inner);
                f.SetValue(boxed, inner);
            }
            else if (!IsSharedDeclared(ft))
            {
                f.SetValue(boxed, CopyOf(f.GetValue(boxed)));
            }
        }
    }

    private Delegate Rebind(Delegate d)
    {
        if (d.GetInvocationList().Length > 1) throw new NotSupportedException("A snapshot cannot copy the multicast delegate " + d.GetType().FullName);
        if (d.Target is not { } target) return d;
        var t = CopyOf(target)!;
        return ReferenceEquals(t, target) ? d : Delegate.CreateDelegate(d.GetType(), t, d.Method);
    }

    private static Plan PlanOf(Type type) => Plans.GetOrAdd(type, static t => Build(t));

    private static Plan Build(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type)) return new Plan(Way.Delegate, [], [], false, false);
        if (IsShared(type)) return new Plan(Way.Share, [], [], false, false);
        if (type.IsArray)
        {
            var e = type.GetElementType()!;
            var refs = !e.IsValueType && !IsSharedDeclared(e);
            var structs = e.IsValueType && HasRefs(e);
            if ((refs || structs) && (type.GetArrayRank() != 1 || !type.IsSZArray)) throw new NotSupportedException("A snapshot cannot copy the array kind " + type);
            return new Plan(Way.Array, [], [], refs, structs);
        }
        if (IsLibraryKind(type) && !IsCopyableLibraryKind(type))
            throw new NotSupportedException("A snapshot cannot copy " + type.FullName + ": the simulation may only keep lists, stacks, queues, dictionaries and sets");
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // A copied key would hash by its new identity: its slot would be wrong.
            var key = type.GetGenericArguments()[0];
            if (!key.IsValueType && !IsSharedDeclared(key) && !OverridesHash(key))
                throw new NotSupportedException("A snapshot cannot copy " + type + ": its keys hash by identity");
        }
        var refFields = new List<FieldInfo>();
        var structFields = new List<FieldInfo>();
        foreach (var f in FieldsOf(type))
        {
            var ft = f.FieldType;
            if (ft.IsValueType)
            {
                if (HasRefs(ft)) structFields.Add(f);
            }
            else if (!IsSharedDeclared(ft))
            {
                refFields.Add(f);
            }
        }
        return new Plan(Way.Object, refFields.ToArray(), structFields.ToArray(), false, false);
    }

    /// <summary>Whatever a field of this declared type holds is kept, never copied.</summary>
    private static bool IsSharedDeclared(Type declared) =>
        declared == typeof(string) || typeof(MemberInfo).IsAssignableFrom(declared) || IsEngineKind(declared) || SharedKinds.Any(k => k.IsAssignableFrom(declared))
        || (declared.IsArray && IsEngineKind(declared.GetElementType()!));

    private static bool IsShared(Type type)
    {
        if (IsSharedDeclared(type)) return true;
        if (type.IsArray) return false;
        // A box of plain values cannot change; one holding references (an enumerator of a list) is copied.
        if (type.IsValueType) return !HasRefs(type);
        if (IsLibraryKind(type)) return typeof(IEqualityComparer).IsAssignableFrom(type) || typeof(IComparer).IsAssignableFrom(type) || type == typeof(object);
        // An object nothing can change: a shared wait, a lambda's cache of static delegates.
        return FieldsOf(type).All(f => f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType.IsEnum || IsSharedDeclared(f.FieldType)));
    }

    /// <summary>The engine's kinds and the game's kinds built on them (scene objects, windows): outside the simulation.</summary>
    private static bool IsEngineKind(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.Assembly == EngineAssembly) return true;
        return false;
    }

    private static bool IsLibraryKind(Type type) => type.Assembly == typeof(object).Assembly || type.Assembly == typeof(Stack<>).Assembly || type.Assembly == typeof(HashSet<>).Assembly;

    private static bool IsCopyableLibraryKind(Type type)
    {
        // A dictionary's key and value views go with their dictionary; a list's enumerator with its list.
        if (type.IsNested && type.DeclaringType is { } outer && outer != type && IsCopyableLibraryKind(outer)) return true;
        if (!type.IsGenericType) return false;
        var g = type.GetGenericTypeDefinition();
        return g == typeof(List<>) || g == typeof(Stack<>) || g == typeof(Queue<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>);
    }

    private static bool OverridesHash(Type type) =>
        type.GetMethod(nameof(GetHashCode), Type.EmptyTypes)?.DeclaringType is { } d && d != typeof(object);

    private static bool HasRefs(Type valueType) => StructHasRefs.GetOrAdd(valueType, static t =>
        FieldsOf(t).Any(f => f.FieldType.IsValueType ? f.FieldType != t && HasRefs(f.FieldType) : !IsSharedDeclared(f.FieldType)));

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }
}
