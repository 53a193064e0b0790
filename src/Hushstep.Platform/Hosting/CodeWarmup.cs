using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hushstep.Platform.Hosting;

/// <summary>
/// Compiles the game's code ahead of its first use, on a worker thread while the splash shows, so that the frame that
/// first builds "Lobby" or a stage does not stop to compile everything it runs. Every method with a body of the
/// given assemblies (and of the runtime's own and its physics library) is prepared once, lowest priority first;
/// open generic methods, which can only be compiled for their type arguments, are left to their first call. Preparing
/// a method compiles it and nothing more: no static constructor runs, and nothing of the game is touched, so what the
/// game does is the same with or without it. Once a process; a failure to prepare one method is skipped.
/// </summary>
public static class CodeWarmup
{
    private static readonly object Gate = new();
    private static Thread? _worker;

    /// <summary>How many methods were prepared, for a benchmark to report.</summary>
    public static int Prepared => Volatile.Read(ref _prepared);
    private static int _prepared;

    /// <summary>Whether the worker has gone through every method.</summary>
    public static bool Done => Volatile.Read(ref _done);
    private static bool _done;

    /// <summary>Starts the worker, once a process; later calls do nothing.</summary>
    public static void Begin(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        lock (Gate)
        {
            if (_worker is not null) return;
            var all = new List<Assembly>(assemblies) { typeof(CodeWarmup).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly };
            _worker = new Thread(() =>
            {
                PrepareAll(all.Distinct().ToArray());
                Volatile.Write(ref _done, true);
            })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "code warm-up",
            };
            _worker.Start();
        }
    }

    /// <summary>Prepares every method with a body of <paramref name="assemblies"/> on the calling thread; how many.</summary>
    internal static int PrepareAll(Assembly[] assemblies)
    {
        int prepared = 0;
        foreach (Assembly assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            prepared += PrepareTypes(types);
        }
        return prepared;
    }

    /// <summary>Prepares every method with a body declared by <paramref name="types"/>; how many.</summary>
    internal static int PrepareTypes(IEnumerable<Type> types)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int prepared = 0;
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (MethodBase method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                // a type's initialiser is left alone: it runs where and when the game first needs it
                if (method.IsAbstract || method.ContainsGenericParameters || method is ConstructorInfo { IsStatic: true }) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                    Interlocked.Increment(ref _prepared);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // a method the runtime cannot compile ahead is compiled at its first call, as without this
                }
            }
        }
        return prepared;
    }
}
