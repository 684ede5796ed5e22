using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The fields of a type that a copy carries over, found once per type: public and <see cref="SerializeField"/>
/// instance fields that are not read-only or <see cref="NonSerializedAttribute"/>, of a copyable type (numbers,
/// strings, enums, structs, engine objects, arrays and lists of those, [Serializable] classes).
/// </summary>
internal static class FieldMap
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] For(Type type) => cache.GetOrAdd(type, Build);

    static FieldInfo[] Build(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!field.IsPublic && field.GetCustomAttribute<SerializeField>() is null) continue;
                if (!IsCopyable(field.FieldType)) continue;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) ||
        t == typeof(MonoBehaviour) || t == typeof(Transform);

    public static bool IsCopyable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsValueType) return true;
        if (typeof(Object).IsAssignableFrom(type)) return true;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsCopyable(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyable(type.GetGenericArguments()[0]);
        if (typeof(IEnumerable).IsAssignableFrom(type)) return false;
        return type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false);
    }
}
