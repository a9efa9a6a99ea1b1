using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kavdun.Engine;

namespace Kavdun.Game.Tests;

/// <summary>
/// Every world is a game of its own, so nothing the engine or the game keeps may belong to the process: a static
/// field is a constant, or a readonly field whose value no one can change, or one of the few below, each with its
/// reason.
/// </summary>
public class StaticStateTests
{
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // a counter that only orders objects made in any world; Interlocked, and no rule reads its value
        ["Kavdun.Engine.SceneObject.nextSequence"] = "creation order",
        // the clips are synthesised from constants once per process and only ever read afterwards
        ["Kavdun.Game.KavdunGame.sounds"] = "sound bank",
        // which callbacks a behaviour type replaces: the same answer for the type in every world, asked once
        ["Kavdun.Engine.Behaviour.Overridden"] = "callbacks per type",
        // a button's fill and outline are immutable sprites made from their size alone, the same in every world
        ["Kavdun.Game.ButtonKit.fills"] = "sprite per size",
        ["Kavdun.Game.ButtonKit.outlines"] = "sprite per size",
    };

    [Fact]
    public void No_static_field_holds_state_that_a_world_could_change()
    {
        var offenders = new List<string>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(KavdunGame).Assembly })
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                string name = $"{type.FullName}.{field.Name}";
                if (Allowed.ContainsKey(name)) continue;
                if (!field.IsInitOnly) offenders.Add($"{name} is not readonly");
                else if (!Immutable(field.FieldType, field.GetValue(null), new HashSet<Type>()))
                    offenders.Add($"{name} holds a {Describe(field.GetValue(null)?.GetType() ?? field.FieldType)} that can change");
            }
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [Fact]
    public void The_check_tells_a_changeable_value_from_a_fixed_one()
    {
        Assert.True(Immutable(typeof(System.Numerics.Vector2), default(System.Numerics.Vector2), new()));
        Assert.True(Immutable(typeof(ImmutableArray<string>), ImmutableArray.Create("a"), new()));
        Assert.True(Immutable(typeof(IReadOnlyList<int>), ImmutableArray.Create(1), new()));
        Assert.False(Immutable(typeof(IReadOnlyList<int>), new[] { 1 }, new()));
        Assert.False(Immutable(typeof(ImmutableArray<object>), ImmutableArray.Create<object>(new[] { 1 }), new()));
        Assert.False(Immutable(typeof(int[]), new[] { 1 }, new()));
        Assert.False(Immutable(typeof(List<int>), new List<int>(), new()));
        Assert.False(Immutable(typeof(ConditionalWeakTable<object, object>), new ConditionalWeakTable<object, object>(), new()));
    }

    private static string Describe(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<…>" : t.Name;

    /// <summary>Whether a value of this type (and this value, where the declared type says too little) cannot
    /// change once made: every field readonly and of such a type, all the way down.</summary>
    private static bool Immutable(Type declared, object? value, HashSet<Type> seen)
    {
        // an interface or a base class says nothing: what counts is what the field holds
        var type = value != null && (declared.IsInterface || declared.IsAbstract || declared == typeof(object) || !declared.IsSealed && !declared.IsValueType)
            ? value.GetType()
            : declared;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(Type)) return true;
        if (typeof(Delegate).IsAssignableFrom(type)) return true;
        if (type.IsArray) return false;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(ImmutableArray<>) || def == typeof(ImmutableList<>) || def == typeof(ImmutableDictionary<,>) ||
                def == typeof(ImmutableHashSet<>) || def.FullName!.StartsWith("System.Collections.Frozen.", StringComparison.Ordinal) ||
                def == typeof(FrozenDictionary<,>) || def == typeof(FrozenSet<>))
            {
                // with the collection at hand, what counts is what it holds: a list of a base class is as fixed as
                // its items are
                if (value is System.Collections.IEnumerable items)
                {
                    if (def == typeof(ImmutableArray<>) && (bool)type.GetProperty("IsDefault")!.GetValue(value)!) return true;
                    foreach (var item in items)
                        if (item != null && !Immutable(item.GetType(), item, seen)) return false;
                    return true;
                }
                return type.GetGenericArguments().All(a => Immutable(a, null, seen));
            }
            if (def == typeof(Nullable<>)) return Immutable(type.GetGenericArguments()[0], null, seen);
        }
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !type.IsValueType) return false;
        if (type.IsInterface || type.IsAbstract && value == null) return false;
        if (!seen.Add(type)) return true;
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // a struct held in a readonly field cannot be changed in place; a class's fields must be readonly
                if (!type.IsValueType && !f.IsInitOnly) return false;
                object? inner = value != null ? f.GetValue(value) : null;
                if (!Immutable(f.FieldType, inner, seen)) return false;
            }
        return true;
    }
}
