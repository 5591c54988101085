using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zarnith.Engine.Networking;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// Compiles the methods of the game's own assemblies and the libraries it ships with on a background thread at
/// start-up, with the calls of their RPC handlers, so that the frame that first runs one (the first kill, respawn or
/// pick-up of a match) does not stop to compile it. The shared framework comes precompiled and is left out. Generic
/// types are compiled once for reference-type arguments, the code those share; value-type instantiations still
/// compile on first use.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
        BindingFlags.Instance | BindingFlags.Static;

    /// <summary>What the warm-up did, for one log line once it is over.</summary>
    public readonly record struct Outcome(int Assemblies, int Methods, int Rpcs, int Failed, TimeSpan Took, long AllocatedBytes)
    {
        public override string ToString() =>
            $"Compiled {Methods} methods of {Assemblies} assemblies and the handlers of {Rpcs} RPCs ahead on a background thread in {Took.TotalSeconds:0.00} s, allocating {AllocatedBytes / (1024.0 * 1024):0.0} MB" +
            (Failed > 0 ? $" ({Failed} could not be compiled ahead and compile on first call)." : ".");
    }

    public static Task<Outcome> Start(Assembly entry) =>
        Task.Factory.StartNew(() => Run(entry), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static Outcome Run(Assembly entry)
    {
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var assemblies = AppAssemblies(entry);
        int methods = 0, rpcs = 0, failed = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                var compiled = type.ContainsGenericParameters ? SharedInstance(type) : type;
                if (compiled is null) continue;
                var instantiation = Array.ConvertAll(compiled.GenericTypeArguments, t => t.TypeHandle);
                foreach (var method in MethodsOf(compiled))
                    if (Completes(() => RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation))) methods++;
                    else failed++;
                int taken = 0;
                if (Completes(() => taken = RpcWarmUp.Prepare(type))) rpcs += taken;
                else failed++;
            }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Its garbage (megabytes of reflection lists) is collected now, at start-up, rather than in the match after.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        return new Outcome(assemblies.Count, methods, rpcs, failed, clock.Elapsed, allocated);
    }

    // The generic type over reference types within its constraints, whose compiled code every reference-type
    // instantiation shares; null when an argument must be a value type or satisfy an interface.
    private static Type? SharedInstance(Type definition)
    {
        if (!definition.IsGenericTypeDefinition) return null;
        var parameters = definition.GetGenericArguments();
        var arguments = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Any(c => c.IsInterface || c.ContainsGenericParameters)) return null;
            arguments[i] = constraints.FirstOrDefault() ?? typeof(object);
        }
        try
        {
            return definition.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // The entry assembly and what it references, transitively, from the application's folder: the shared
    // framework lives elsewhere.
    private static List<Assembly> AppAssemblies(Assembly entry)
    {
        string appFolder = Path.GetFullPath(AppContext.BaseDirectory);
        var found = new List<Assembly> { entry };
        var seen = new HashSet<string>(StringComparer.Ordinal) { entry.GetName().Name ?? "" };
        for (int i = 0; i < found.Count; i++)
            foreach (var reference in found[i].GetReferencedAssemblies())
            {
                if (reference.Name is not { } name || !seen.Add(name)) continue;
                if (TryLoad(reference) is { } assembly && !string.IsNullOrEmpty(assembly.Location) &&
                    Path.GetFullPath(assembly.Location).StartsWith(appFolder, StringComparison.Ordinal))
                    found.Add(assembly);
            }
        return found;
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        foreach (var method in type.GetMethods(Declared))
            if (HasBody(method) && !method.ContainsGenericParameters) yield return method;
        foreach (var constructor in type.GetConstructors(Declared))
            if (HasBody(constructor)) yield return constructor;
    }

    // Abstract methods, native imports and runtime-provided bodies (delegate invokes) have no IL to compile.
    private static bool HasBody(MethodBase method) =>
        !method.IsAbstract && (method.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    // A library may refer to a type or member its platform does not have, or declare an RPC handler no call can fit;
    // that code just compiles on first use, where the same failure shows as it would have.
    private static bool Completes(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException or IOException or BadImageFormatException
            or InvalidProgramException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
