using System.Collections.Concurrent;
using System.Reflection;

namespace Funhouse.Platform;

/// <summary>Marks a public field or property as run-time state: scene data cannot set it and copies start it fresh.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeOnlyAttribute : Attribute { }

/// <summary>Marks a non-public field as data: scene data may set it and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataFieldAttribute : Attribute { }

/// <summary>A member that scene data sets and that copies carry over.</summary>
public sealed class DataMember
{
    public string Name { get; }
    public Type Type { get; }
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal DataMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal DataMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The data members of a type (public fields, public read-write properties, fields marked as data), found once.</summary>
public static class DataMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<DataMember>> Cache = new();

    public static IReadOnlyList<DataMember> Of(Type t) => Cache.GetOrAdd(t, Build);

    public static DataMember? Find(Type t, string name)
    {
        foreach (var m in Of(t)) if (m.Name == name) return m;
        // Scene data may spell platform properties in lower camel case ("mass" for Mass).
        foreach (var m in Of(t)) if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    private static IReadOnlyList<DataMember> Build(Type t)
    {
        var list = new List<DataMember>();
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType) chain.Add(x);
        chain.Reverse(); // base members first, in declared order
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var x in chain)
        {
            var members = x.GetMembers(f).OrderBy(m => m.MetadataToken);
            foreach (var m in members)
            {
                if (m.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                if (m is FieldInfo fi)
                {
                    if (fi.IsInitOnly || fi.IsLiteral || fi.Name.Contains('<')) continue;
                    if (!fi.IsPublic && !fi.IsDefined(typeof(DataFieldAttribute))) continue;
                    if (IsDelegate(fi.FieldType)) continue;
                    list.Add(new DataMember(fi));
                }
                else if (m is PropertyInfo pi)
                {
                    if (pi.GetIndexParameters().Length > 0) continue;
                    if (pi.GetMethod is not { IsPublic: true } || pi.SetMethod is not { IsPublic: true }) continue;
                    if (IsDelegate(pi.PropertyType)) continue;
                    list.Add(new DataMember(pi));
                }
            }
        }
        return list;
    }

    private static bool IsDelegate(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsGenericType && t.GetGenericArguments().Any(a => typeof(Delegate).IsAssignableFrom(a))) return true;
        return false;
    }
}
