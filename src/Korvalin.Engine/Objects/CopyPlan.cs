using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Objects;

/// <summary>
/// How the saved state of one component type is copied: fields whose values are shared as they are (numbers,
/// strings, assets, structs without references) in one compiled step, the others value by value so that
/// references are redirected and data is deep-copied. Made once per type; copying hundreds of objects by
/// reflection field by field was most of the cost of building a vehicle.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, bool> ReferenceFree = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFields = new();

    private CopyPlan(Action<object, object>? copyShared, FieldInfo[] copiedByValue)
    {
        CopyShared = copyShared;
        CopiedByValue = copiedByValue;
    }

    /// <summary>Copies every field whose value is shared as it is, from the first object to the second; null when there is none.</summary>
    public Action<object, object>? CopyShared { get; }

    /// <summary>The fields whose values go through the cloner one by one.</summary>
    public FieldInfo[] CopiedByValue { get; }

    public static CopyPlan For(Type componentType) => Plans.GetOrAdd(componentType, Build);

    /// <summary>True for a value type that holds no references (copied as it is).</summary>
    public static bool IsReferenceFree(Type valueType) => ReferenceFree.GetOrAdd(valueType, t =>
        !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!);

    /// <summary>Every instance field of a plain data type, base types included, but for delegates and [NonSerialized] ones.</summary>
    public static FieldInfo[] DataFieldsOf(Type type) => DataFields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            }
        }

        return [.. list];
    });

    /// <summary>Whether every value a field of this declared type can hold is kept as it is by a copy.</summary>
    public static bool IsShared(Type fieldType) =>
        fieldType.IsPrimitive || fieldType.IsEnum || fieldType == typeof(decimal) || fieldType == typeof(string)
        || typeof(Asset).IsAssignableFrom(fieldType) || typeof(Type).IsAssignableFrom(fieldType)
        || (fieldType.IsValueType && IsReferenceFree(fieldType));

    private static CopyPlan Build(Type type)
    {
        var shared = new List<FieldInfo>();
        var byValue = new List<FieldInfo>();
        foreach (var f in SerializedMembers.For(type))
        {
            (IsShared(f.FieldType) ? shared : byValue).Add(f);
        }

        return new CopyPlan(shared.Count == 0 ? null : Compile(type, shared), [.. byValue]);
    }

    private static Action<object, object> Compile(Type type, List<FieldInfo> fields)
    {
        var source = Expression.Parameter(typeof(object), "source");
        var target = Expression.Parameter(typeof(object), "target");
        var typedSource = Expression.Variable(type, "from");
        var typedTarget = Expression.Variable(type, "to");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
        };
        foreach (var f in fields)
        {
            body.Add(Expression.Assign(Expression.Field(typedTarget, f), Expression.Field(typedSource, f)));
        }

        var block = Expression.Block([typedSource, typedTarget], body);
        return Expression.Lambda<Action<object, object>>(block, source, target).Compile();
    }
}
