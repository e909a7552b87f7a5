using System.Reflection;
using System.Runtime.CompilerServices;

namespace CityRoam.Platform.Runtime;

/// <summary>
/// Compiles the program's own code ahead of its first call, on threads of its own, while the menu is up and the
/// city loads. Left to the first call, a method is compiled on the frame that needs it: the first drive of a car,
/// the first contact of a kind and the first trigger pair each cost that frame 10–40 ms of compiling. The runtime
/// framework is precompiled already; the program's assemblies and the libraries they bring are not.
/// </summary>
public static class CodeWarmup
{
    private static Task<int>? _started;
    private static readonly object Gate = new();

    /// <summary>
    /// The compiling threads of this process (started once; later calls get the same task, whose result is the
    /// number of methods compiled). A few threads, so the work is done before the first city has loaded.
    /// </summary>
    public static Task<int> Start(Assembly entry, int threads = 0)
    {
        lock (Gate)
        {
            if (_started is not null)
                return _started;
            var workers = threads > 0 ? threads : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
            _started = Task.Run(() =>
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var compiled = PrepareAll(OwnAssemblies(entry), workers);
                Log.Info($"code warm-up: {compiled} methods compiled ahead in {clock.ElapsedMilliseconds} ms on {workers} threads");
                return compiled;
            });
            return _started;
        }
    }

    /// <summary>
    /// The entry assembly and every assembly it brings in that is not the runtime's own, each after the ones it
    /// uses: the engine and the physics come before the game that calls them.
    /// </summary>
    public static List<Assembly> OwnAssemblies(Assembly entry)
    {
        var ordered = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Visit(entry, ordered, seen);
        return ordered;
    }

    private static void Visit(Assembly assembly, List<Assembly> ordered, HashSet<string> seen)
    {
        if (!seen.Add(assembly.GetName().Name ?? "") || IsRuntimeOwn(assembly.GetName()))
            return;
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (IsRuntimeOwn(reference) || seen.Contains(reference.Name ?? ""))
                continue;
            Assembly used;
            try
            {
                used = Assembly.Load(reference);
            }
            catch (Exception ex) when (ex is IOException or BadImageFormatException)
            {
                // Not shipped beside the program (a reference only some paths load): nothing to compile.
                seen.Add(reference.Name ?? "");
                continue;
            }
            Visit(used, ordered, seen);
        }
        ordered.Add(assembly);
    }

    private static bool IsRuntimeOwn(AssemblyName name)
    {
        var n = name.Name ?? "";
        return n is "mscorlib" or "netstandard" || n.StartsWith("System", StringComparison.Ordinal)
            || n.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    /// <summary>
    /// Compiles every method of the assemblies that can be compiled without a caller, on that many threads taking
    /// the types in turn (so each assembly's types are mostly done before the next one's); the count compiled.
    /// </summary>
    public static int PrepareAll(IEnumerable<Assembly> assemblies, int threads = 1)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            Type?[] own;
            try
            {
                own = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                own = ex.Types;
            }
            foreach (var type in own)
                if (type is not null)
                    types.Add(type);
        }
        var next = -1;
        var count = 0;
        void Work()
        {
            for (var i = Interlocked.Increment(ref next); i < types.Count; i = Interlocked.Increment(ref next))
                Interlocked.Add(ref count, Prepare(types[i]));
        }
        var helpers = new Thread[Math.Max(0, threads - 1)];
        for (var i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Work) { IsBackground = true, Name = "code warm-up" };
            helpers[i].Start();
        }
        Work();
        foreach (var t in helpers)
            t.Join();
        return count;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Compiles the type's own methods and constructors. Open generics wait for their first caller (their code
    /// depends on the types they are used with); native calls and methods without a body have nothing to compile.
    /// </summary>
    public static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters)
            return 0;
        var count = 0;
        MethodBase[] methods;
        try
        {
            methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)];
        }
        catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException)
        {
            return 0;
        }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
                || (m.MethodImplementationFlags & MethodImplAttributes.Runtime) != 0)
                continue;
            try
            {
                // Asking for the entry point first: a method that implements an interface (an iterator's MoveNext,
                // a component's interface method) has none yet, and without one PrepareMethod leaves it uncompiled.
                m.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                count++;
            }
            catch (Exception ex) when (ex is ArgumentException or TypeLoadException or FileNotFoundException
                or FileLoadException or BadImageFormatException or InvalidProgramException or MissingMethodException)
            {
                // A method the runtime cannot compile ahead (an odd signature): its first call compiles it as before.
            }
        }
        return count;
    }
}
