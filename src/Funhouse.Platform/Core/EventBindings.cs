using System.Reflection;

namespace Funhouse.Platform;

/// <summary>Finds the operation an event binding names and builds its call once.</summary>
public static class EventBindings
{
    /// <summary>Operations of the object itself that bindings may call.</summary>
    private static readonly MethodInfo SetActiveMethod = typeof(GameObject).GetMethod(nameof(GameObject.SetActive))!;

    /// <summary>
    /// Finds the method: on the named component type, else on the first component of the target that has a
    /// public operation of that name, else the object's own set-active.
    /// </summary>
    public static bool TryFind(GameObject target, Type? componentType, string operation, bool hasArgument,
        Type? argumentType, out object? instance, out MethodInfo? method, out string error)
    {
        instance = null; method = null; error = "";
        int want = hasArgument ? 1 : 0;
        if (componentType != null)
        {
            var c = target.GetComponent(componentType);
            if (c == null) { error = $"'{target.Path}' has no {componentType.Name}"; return false; }
            method = Pick(c.GetType(), operation, want, argumentType);
            if (method == null) { error = $"{componentType.Name} has no public operation '{operation}' taking {want} argument(s)"; return false; }
            instance = c;
            return true;
        }
        foreach (var c in target.Components)
        {
            var m = Pick(c.GetType(), operation, want, argumentType);
            if (m != null) { instance = c; method = m; return true; }
        }
        if (operation == "SetActive" && want == 1) { instance = target; method = SetActiveMethod; return true; }
        error = $"no component on '{target.Path}' has a public operation '{operation}' taking {want} argument(s)";
        return false;
    }

    // Type.GetMethods copies the whole method table on every call; a clown's animator asks for each clip event
    // on each of its components when it first plays, so the answers are kept per type and name.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, int, Type?), MethodInfo?> Picked = new();

    private static MethodInfo? Pick(Type t, string name, int parameters, Type? argumentType)
        => Picked.GetOrAdd((t, name, parameters, argumentType), static k => PickUncached(k.Item1, k.Item2, k.Item3, k.Item4));

    private static MethodInfo? PickUncached(Type t, string name, int parameters, Type? argumentType)
    {
        MethodInfo? best = null;
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
            var ps = m.GetParameters();
            if (ps.Length != parameters) continue;
            if (parameters == 1 && argumentType != null && !Fits(ps[0].ParameterType, argumentType))
            {
                best ??= m;
                continue;
            }
            return m;
        }
        return best;
    }

    private static bool Fits(Type parameter, Type argument)
    {
        if (parameter.IsAssignableFrom(argument)) return true;
        bool num(Type x) => x == typeof(int) || x == typeof(float) || x == typeof(double);
        return num(parameter) && num(argument);
    }

    /// <summary>Resolves a binding whose target and component were set (copies, code) into its call.</summary>
    public static bool Resolve(EventBinding b, out string error)
    {
        error = "";
        if (b.Target == null || b.Target.IsDestroyed) { error = "the target is missing"; return false; }
        object? instance; MethodInfo? method;
        if (b.Component != null)
        {
            instance = b.Component;
            method = Pick(b.Component.GetType(), b.Operation, b.HasArgument ? 1 : 0, b.Argument?.GetType());
            if (method == null) { error = $"{b.Component.GetType().Name} has no operation '{b.Operation}'"; return false; }
        }
        else if (!TryFind(b.Target, null, b.Operation, b.HasArgument, b.Argument?.GetType(), out instance, out method, out error))
            return false;
        b.Call = Build(instance!, method!, b.Argument);
        if (instance is Component comp) b.Component = comp;
        return true;
    }

    /// <summary>Builds a closed delegate for the method with its argument bound; no reflection when it is called.</summary>
    public static Action Build(object instance, MethodInfo method, object? argument)
    {
        var ps = method.GetParameters();
        if (ps.Length == 0)
            return (Action)Delegate.CreateDelegate(typeof(Action), instance, method);
        var pt = ps[0].ParameterType;
        var arg = Convert(argument, pt);
        var helper = typeof(EventBindings).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pt);
        return (Action)helper.Invoke(null, [instance, method, arg])!;
    }

    private static Action Bind1<T>(object instance, MethodInfo method, object? argument)
    {
        var del = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), instance, method);
        T value = argument is T t ? t : default!;
        return () => del(value);
    }

    private static object? Convert(object? value, Type t)
    {
        if (value == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(value)) return value;
        if (t == typeof(float) && value is IConvertible) return System.Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(int) && value is IConvertible) return System.Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(double) && value is IConvertible) return System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(bool) && value is IConvertible) return System.Convert.ToBoolean(value, System.Globalization.CultureInfo.InvariantCulture);
        if (t == typeof(string)) return value.ToString();
        if (value is GameObject go)
        {
            if (t == typeof(Transform)) return go.Transform;
            if (typeof(Component).IsAssignableFrom(t)) return go.GetComponent(t);
        }
        return null;
    }
}
