using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironshift.Engine;

/// <summary>
/// Methods reached by name (messages, delayed calls, routines by name), resolved once per type and
/// name and compiled to delegates; later calls cost a dictionary lookup and a delegate call.
/// </summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static readonly ConcurrentDictionary<(Type, string), Action<object, object?>?> messages = new();
    static readonly ConcurrentDictionary<(Type, string), Func<object, IEnumerator>?> routines = new();
    static readonly ConcurrentDictionary<Type, PhaseMask> phases = new();

    public static Action<object, object?>? Message(Type type, string name) =>
        messages.GetOrAdd((type, name), static key => BuildMessage(key.Item1, key.Item2));

    public static Func<object, IEnumerator>? Routine(Type type, string name) =>
        routines.GetOrAdd((type, name), static key => BuildRoutine(key.Item1, key.Item2));

    static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> accept)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && accept(m)) return m;
        return null;
    }

    static Action<object, object?>? BuildMessage(Type type, string name)
    {
        var m = Find(type, name, mi => mi.GetParameters().Length == 0) ?? Find(type, name, mi => mi.GetParameters().Length == 1);
        if (m == null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var ps = m.GetParameters();
        Expression call;
        var self = Expression.Convert(target, m.DeclaringType!);
        if (ps.Length == 0) call = Expression.Call(self, m);
        else
        {
            var pt = ps[0].ParameterType;
            // A missing argument or one of another type passes the parameter's default value.
            var converted = Expression.Condition(
                Expression.TypeIs(arg, pt),
                Expression.Convert(arg, pt),
                Expression.Default(pt));
            call = Expression.Call(self, m, converted);
        }
        return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
    }

    static Func<object, IEnumerator>? BuildRoutine(Type type, string name)
    {
        var m = Find(type, name, mi => mi.GetParameters().Length == 0 && typeof(IEnumerator).IsAssignableFrom(mi.ReturnType));
        if (m == null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var call = Expression.Convert(Expression.Call(Expression.Convert(target, m.DeclaringType!), m), typeof(IEnumerator));
        return Expression.Lambda<Func<object, IEnumerator>>(call, target).Compile();
    }

    [Flags]
    internal enum PhaseMask { None = 0, Update = 1, Fixed = 2, Late = 4, Gui = 8 }

    /// <summary>Which per-frame callbacks a component type overrides.</summary>
    public static PhaseMask Phases(Type type) => phases.GetOrAdd(type, static t =>
    {
        PhaseMask mask = PhaseMask.None;
        if (Overrides(t, "Update")) mask |= PhaseMask.Update;
        if (Overrides(t, "FixedUpdate")) mask |= PhaseMask.Fixed;
        if (Overrides(t, "LateUpdate")) mask |= PhaseMask.Late;
        if (Overrides(t, "OnGui")) mask |= PhaseMask.Gui;
        return mask;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
