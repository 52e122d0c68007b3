using System.Collections.Concurrent;
using System.Reflection;

namespace Shadowline.Engine;

/// <summary>
/// Maps the objects and components of a template tree to their copies while spawning, so that
/// references inside the tree point at the copy and references outside it stay as they are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied tree, else the original.</summary>
    public T? Map<T>(T? original) where T : class
    {
        if (original == null) return null;
        return _map.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    // Field plans per component type, built on first spawn of that type.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    internal void RemapFields(Component copy)
    {
        foreach (var f in Plans.GetOrAdd(copy.GetType(), BuildPlan))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            f.SetValue(copy, RemapValue(value));
        }
    }

    private object RemapValue(object value)
    {
        switch (value)
        {
            case SceneObject or Component:
                return Map(value)!;
            case Transform t:
                return Map(t.Object)!.Transform;
            case Array array:
                var newArray = (Array)array.Clone();
                for (int i = 0; i < newArray.Length; i++)
                    if (newArray.GetValue(i) is { } item) newArray.SetValue(RemapValue(item), i);
                return newArray;
            case System.Collections.IList list when value.GetType().IsGenericType:
                var newList = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(item == null ? null : RemapValue(item));
                return newList;
            default:
                return value;
        }
    }

    private static FieldInfo[] BuildPlan(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Readonly fields too: a readonly list filled by content would otherwise be shared with the template.
                if (RefersToTree(f.FieldType)) fields.Add(f);
        return fields.ToArray();
    }

    private static bool RefersToTree(Type t)
    {
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t.IsArray) return RefersToTree(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return RefersToTree(t.GetGenericArguments()[0]);
        return false;
    }
}
