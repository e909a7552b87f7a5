using System.Collections;
using System.Numerics;
using System.Reflection;

namespace CityRoam.Platform.Runtime;

/// <summary>Marks a non-public field that Instantiate copies, as it copies public fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field that Instantiate leaves at its default in the copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedCloneAttribute : Attribute;

/// <summary>
/// Copies a hierarchy with its components. Public fields and [SerializeField] fields are copied; references to objects,
/// components or transforms inside the template point to their copies, references outside stay as they are. Arrays and
/// lists are copied element by element with the same rule. Components with more state copy it in OnCloned.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Instantiate(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copy;
        using (template.Engine.Lifecycle.Defer())
        {
            copy = CopyHierarchy(template, parent, map, isRoot: true);
            if (position is { } p)
                copy.Transform.Position = p;
            if (rotation is { } r)
                copy.Transform.Rotation = r;
            foreach (var (from, to) in map)
                if (from is Component src && to is Component dst && src is not Transform)
                    CopyFields(src, dst, map);
        }
        return copy;
    }

    /// <summary>The copy of a component's own object holds the copy of the component at the same place among its kind.</summary>
    public static T MapComponent<T>(T templateComponent, GameObject copy) where T : Component
    {
        var index = templateComponent.GameObject.GetComponents<T>().IndexOf(templateComponent);
        return copy.GetComponents<T>()[Math.Max(0, index)];
    }

    private static GameObject CopyHierarchy(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var go = new GameObject(isRoot ? src.Name + "(Clone)" : src.Name, parent)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf)
            go.SetActive(false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Enabled = c.Enabled;
            go.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.Children)
            CopyHierarchy(child.GameObject, go.Transform, map, isRoot: false);
        return go;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        var plain = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map, plain));
        dst.OnCloned(src, o => Remap(o, map, plain));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(Remap(array.GetValue(i), map, plain), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(Remap(item, map, plain));
                return copy;
            }
            default:
                return IsPlainRecord(value.GetType()) ? CopyPlain(value, map, plain) : value;
        }
    }

    // A [Serializable] class of the game's own (a level record, a tuning block) belongs to the component that holds it,
    // so the copy gets its own; anything else (assets, delegates, services) is shared as it is.
    private static bool IsPlainRecord(Type t) =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && t.Assembly != typeof(object).Assembly
        && !typeof(Delegate).IsAssignableFrom(t);

    private static object CopyPlain(object value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        if (plain.TryGetValue(value, out var done))
            return done;
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(value.GetType());
        plain[value] = copy;
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, f.IsDefined(typeof(NonSerializedAttribute)) ? null : Remap(f.GetValue(value), map, plain));
        return copy;
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedCloneAttribute)))
                        continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                        list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
