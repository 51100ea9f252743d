using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ironshift.Engine;

/// <summary>
/// Methods reached by name (messages, delayed calls, routines by name), resolved once per type and
/// name and bound to delegates; later calls cost a dictionary lookup and a delegate call.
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
            // only the methods of that name: listing all of a type's methods cost a first message ~200 KB on a car
            foreach (var mi in t.GetMember(name, MemberTypes.Method, Flags | BindingFlags.DeclaredOnly))
                if (mi is MethodInfo m && !m.IsGenericMethodDefinition && accept(m)) return m;
        return null;
    }

    static Action<object, object?>? BuildMessage(Type type, string name)
    {
        var m = Find(type, name, mi => mi.GetParameters().Length == 0) ?? Find(type, name, mi => mi.GetParameters().Length == 1);
        if (m == null) return null;
        var ps = m.GetParameters();
        // an open delegate to the method wrapped in a small generic adapter: no code is generated per
        // method (the adapters over reference types share theirs), and calls are plain delegate calls
        try
        {
            if (!m.DeclaringType!.IsValueType && !m.ReturnType.IsByRef && (ps.Length == 0 || !ps[0].ParameterType.IsByRef))
            {
                bool returns = m.ReturnType != typeof(void);
                var types = new List<Type> { m.DeclaringType };
                if (ps.Length == 1) types.Add(ps[0].ParameterType);
                if (returns) types.Add(m.ReturnType);
                string adapter = (ps.Length, returns) switch { (0, false) => nameof(Adapt0), (1, false) => nameof(Adapt1), (0, true) => nameof(Adapt0R), _ => nameof(Adapt1R) };
                var made = typeof(MethodCache).GetMethod(adapter, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types.ToArray());
                return (Action<object, object?>)made.Invoke(null, [m])!;
            }
        }
        catch (ArgumentException) { } // a signature the adapters cannot bind: called by reflection below
        return (target, arg) =>
        {
            try { m.Invoke(target, ps.Length == 0 ? null : [arg != null && ps[0].ParameterType.IsInstanceOfType(arg) ? arg : Default(ps[0].ParameterType)]); }
            catch (TargetInvocationException e) when (e.InnerException != null) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
        };
    }

    static object? Default(Type t) => t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;

    static Action<object, object?> Adapt0<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    // A missing argument or one of another type passes the parameter's default value.
    static Action<object, object?> Adapt1<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (target, arg) => call((T)target, arg is TArg a ? a : default!);
    }

    static Action<object, object?> Adapt0R<T, TResult>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return (target, _) => call((T)target);
    }

    static Action<object, object?> Adapt1R<T, TArg, TResult>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (target, arg) => call((T)target, arg is TArg a ? a : default!);
    }

    static Func<object, IEnumerator>? BuildRoutine(Type type, string name)
    {
        var m = Find(type, name, mi => mi.GetParameters().Length == 0 && typeof(IEnumerator).IsAssignableFrom(mi.ReturnType));
        if (m == null) return null;
        if (!m.DeclaringType!.IsValueType && !m.ReturnType.IsValueType)
        {
            var adapter = typeof(MethodCache).GetMethod(nameof(AdaptRoutine), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType);
            return (Func<object, IEnumerator>)adapter.Invoke(null, [m])!;
        }
        return target => (IEnumerator)m.Invoke(target, null)!;
    }

    static Func<object, IEnumerator> AdaptRoutine<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, IEnumerator>>();
        return target => call((T)target);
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
