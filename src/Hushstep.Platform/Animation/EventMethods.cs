using System.Collections.Concurrent;
using System.Reflection;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Animation;

/// <summary>
/// Finds the method an animation event names on a behaviour type and makes a direct call to it (a delegate bound to
/// the method, not compiled code: the expression compiler costs a stage's first frame tens of milliseconds on its
/// first use), once per type and name, so that firing an event later costs a delegate call and no reflection.
/// </summary>
internal static class EventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Cache = new();

    public static Action<Behaviour>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2));

    private static Action<Behaviour>? Compile(Type type, string name)
    {
        // The runtime's own behaviours (this animator, agents) receive no events: their private members are not
        // the character's operations.
        if (type.Assembly == typeof(EventMethods).Assembly) return null;
        var method = Lookup(type, name);
        if (method is null) return null;
        // a result, if the method has one, is dropped; one no type argument can stand for (a reference, a pointer)
        // is called through reflection
        var result = method.ReturnType;
        if (result.IsByRef || result.IsPointer || result.IsByRefLike) return target => method.Invoke(target, null);
        var wrap = result == typeof(void)
            ? typeof(EventMethods).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(method.DeclaringType!)
            : typeof(EventMethods).GetMethod(nameof(CallDropping), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(method.DeclaringType!, method.ReturnType);
        return (Action<Behaviour>)wrap.Invoke(null, [method])!;
    }

    private static Action<Behaviour> Call<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }

    private static Action<Behaviour> CallDropping<T, TResult>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return target => call((T)target);
    }

    /// <summary>The most derived instance method without parameters of that name, public or not.</summary>
    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsAbstract)
                    return m;
            }
        }
        return null;
    }
}
