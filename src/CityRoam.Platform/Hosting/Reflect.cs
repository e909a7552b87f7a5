using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace CityRoam.Platform.Hosting;

/// <summary>Finds components and members by their type's name, for the script's call and get lines.</summary>
internal static class Reflect
{
    public static Component? FindSingle(Engine engine, string typeName, out string problem)
    {
        problem = "";
        var found = new List<Component>();
        foreach (var c in engine.AllComponents(includeInactive: false))
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName))
                found.Add(c);
        if (found.Count == 0)
            foreach (var c in engine.AllComponents(includeInactive: true))
                if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName))
                    found.Add(c);
        if (found.Count == 1)
            return found[0];
        problem = found.Count == 0 ? $"no live component of type {typeName}" : $"{found.Count} live components of type {typeName}";
        return null;
    }

    /// <summary>
    /// The public instance method a script may call on a live component: declared by the component's type or a base
    /// below <see cref="Component"/>, not a property accessor or generic, every parameter one a script can write.
    /// </summary>
    public static MethodInfo? ScriptCallable(Type type, string name, int argCount)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length != argCount)
                continue;
            var declaring = m.DeclaringType;
            if (declaring is null || !declaring.IsSubclassOf(typeof(Component)))
                continue;
            if (m.GetParameters().All(static p => Writable(p.ParameterType)))
                return m;
        }
        return null;
    }

    // A scene object is what a button's binding most often hands over (the panel to open); the script names it.
    private static bool Writable(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t.IsEnum || t == typeof(Vector3)
        || t == typeof(GameObject);

    public static object? ConvertArg(string text, Type type)
    {
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string))
            return text;
        if (type == typeof(int))
            return int.Parse(text, inv);
        if (type == typeof(float))
            return float.Parse(text, inv);
        if (type == typeof(double))
            return double.Parse(text, inv);
        if (type == typeof(bool))
            return text is "1" or "true" or "True";
        if (type.IsEnum)
            return Enum.Parse(type, text, ignoreCase: true);
        if (type == typeof(GameObject))
            return Engine.Current.FindByName(text, true) ?? throw new FormatException($"no object named '{text}'");
        if (type == typeof(Vector3))
        {
            var p = text.Split(',');
            return new Vector3(float.Parse(p[0], inv), float.Parse(p[1], inv), float.Parse(p[2], inv));
        }
        throw new FormatException($"cannot pass '{text}' as {type.Name}");
    }

    public static object? JsonValue(object? value) => value switch
    {
        null => null,
        bool or int or long or float or double or string => value,
        Enum e => e.ToString(),
        Vector3 v => new[] { v.X, v.Y, v.Z },
        Vector2 v => new[] { v.X, v.Y },
        Quaternion q => new[] { q.X, q.Y, q.Z, q.W },
        EngineObject o => o.IsDestroyed ? null : o.Name,
        IReadOnlyDictionary<string, object?> d => d,
        _ => value.ToString(),
    };
}
