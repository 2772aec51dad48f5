using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Funhouse.Platform;

/// <summary>
/// What the engine knows about a component type, found once by reflection: which hooks it overrides and its
/// operations callable by name. Nothing here runs reflection after the first lookup of a name.
/// </summary>
public sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public Type Type { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasStart { get; }
    public bool HasTriggerEnter { get; }
    public bool HasTriggerStay { get; }
    public bool HasTriggerExit { get; }
    public bool HasCollisionEnter { get; }

    private readonly ConcurrentDictionary<string, Action<Component>?> _ops = new();
    private readonly ConcurrentDictionary<string, Func<Component, IEnumerator>?> _routines = new();

    private ComponentTypeInfo(Type t)
    {
        Type = t;
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasStart = Overrides(t, "Start");
        HasTriggerEnter = Overrides(t, "OnTriggerEnter");
        HasTriggerStay = Overrides(t, "OnTriggerStay");
        HasTriggerExit = Overrides(t, "OnTriggerExit");
        HasCollisionEnter = Overrides(t, "OnCollisionEnter");
    }

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static x => new ComponentTypeInfo(x));

    private static bool Overrides(Type t, string name)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(f))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        return false;
    }

    /// <summary>A parameterless operation of this type by name (public or not), or null.</summary>
    // Looked up before GetOrAdd: handing it the method group makes a new delegate on every call (each Invoke).
    public Action<Component>? FindOperation(string name) => _ops.TryGetValue(name, out var op) ? op : _ops.GetOrAdd(name, BuildOperation);

    public Func<Component, IEnumerator>? FindRoutine(string name) => _routines.TryGetValue(name, out var r) ? r : _routines.GetOrAdd(name, BuildRoutine);

    private Action<Component>? BuildOperation(string name)
    {
        var m = FindMethod(name, 0);
        if (m == null) return null;
        if (m.ReturnType == typeof(IEnumerator))
        {
            // A routine called as an operation starts the routine, as the engine does for timed calls.
            var r = FindRoutine(name)!;
            return c => c.StartCoroutine(r(c));
        }
        var open = typeof(Action<>).MakeGenericType(Type);
        var del = Delegate.CreateDelegate(open, m);
        var invoke = (Action<Component>)MakeUpcast(Type, del);
        return invoke;
    }

    private Func<Component, IEnumerator>? BuildRoutine(string name)
    {
        var m = FindMethod(name, 0);
        if (m == null || m.ReturnType != typeof(IEnumerator)) return null;
        // A typed delegate, not MethodInfo.Invoke: starting a routine by name costs no reflection.
        var open = typeof(Func<,>).MakeGenericType(Type, typeof(IEnumerator));
        var del = Delegate.CreateDelegate(open, m);
        var helper = typeof(ComponentTypeInfo).GetMethod(nameof(UpcastRoutine), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(Type);
        return (Func<Component, IEnumerator>)helper.Invoke(null, [del])!;
    }

    private static Func<Component, IEnumerator> UpcastRoutine<T>(Func<T, IEnumerator> typed) where T : Component => c => typed((T)c);

    internal MethodInfo? FindMethod(string name, int parameters)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        for (var t = Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(f | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == parameters && !m.IsGenericMethodDefinition)
                    return m;
        }
        return null;
    }

    /// <summary>All public operations with at most one parameter, for editor-bound lists and validation.</summary>
    public IEnumerable<MethodInfo> PublicOperations(string name)
    {
        foreach (var m in Type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !m.IsSpecialName)
                yield return m;
    }

    private static Delegate MakeUpcast(Type t, Delegate typed)
    {
        var helper = typeof(ComponentTypeInfo).GetMethod(nameof(Upcast), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
        return (Delegate)helper.Invoke(null, [typed])!;
    }

    private static Action<Component> Upcast<T>(Action<T> typed) where T : Component => c => typed((T)c);
}
