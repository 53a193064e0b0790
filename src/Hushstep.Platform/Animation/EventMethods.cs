using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Animation;

/// <summary>
/// Finds the method an animation event names on a behaviour type and compiles a direct call to it, once per type and
/// name, so that firing an event later costs a delegate call and no reflection.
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
        var target = Expression.Parameter(typeof(Behaviour), "target");
        // a result, if the method has one, is dropped
        var call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method);
        return Expression.Lambda<Action<Behaviour>>(call, target).Compile();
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
