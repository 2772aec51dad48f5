/*
 * Converts parsed nodes into typed .NET values and sets them on objects by member name. TryRead
 * chooses a reader by the wanted type and calls itself for list items; for plain classes and
 * structs it goes through ReadMembers, which calls TryRead for each member. ReadContext travels
 * through all of this, giving the scene, library and owner that paths are resolved against and
 * collecting the problems. Faults in the data are recorded and reading goes on, so one pass can
 * report many. Asset resolvers must be registered before values of their types are read.
 */
using System.Collections;
using System.Numerics;

namespace Funhouse.Platform.Data;

/// <summary>Turns a name in scene data into an asset of some type (clips, meshes, controllers, fonts).</summary>
public interface IAssetResolver
{
    /// <summary>
    /// The first registered resolver that answers true decides the result; later ones are not
    /// asked, even if its Resolve returns null.
    /// </summary>
    bool CanResolve(Type type);
    /// <summary>The asset, or null with a reason.</summary>
    object? Resolve(string name, Type type, out string? error);
}

/// <summary>What a value is read against: the object that owns it and where problems go.</summary>
public sealed class ReadContext
{
    public required ContentLibrary Library { get; init; }
    /// <summary>
    /// Null while a template is read, in which case ResolvePath takes absolute paths from the root
    /// of the owner.
    /// </summary>
    public required Scene? Scene { get; init; }
    /// <summary>
    /// The start for relative paths and the object named in problems. It must be set to the right
    /// object before that object's values are read; when it is null, relative paths fail and
    /// problems carry no object path.
    /// </summary>
    public GameObject? Owner { get; set; }
    public List<DataProblem> Problems { get; init; } = new();

    public void Problem(DataNode at, string message)
        => Problems.Add(new DataProblem { File = at.File, Line = at.Line, ObjectPath = Owner?.Path ?? "", Message = message });
}

/// <summary>Reads values of scene data into typed values: numbers, vectors, colours, enums, references, lists, event lists.</summary>
public static class ValueReader
{
    private static readonly List<IAssetResolver> Resolvers = new();

    /// <summary>Subsystems register how their assets are named in scene data.</summary>
    public static void Register(IAssetResolver resolver)
    {
        // Keeps one resolver per class, so registering a second instance of the same class does
        // nothing. TryRead takes the same lock while it walks the list.
        lock (Resolvers) if (!Resolvers.Any(r => r.GetType() == resolver.GetType())) Resolvers.Add(resolver);
    }

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>. On a fault it records a problem and returns false.</summary>
    public static bool TryRead(DataNode node, Type type, ReadContext ctx, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            // For a nullable type null is a valid value, so this succeeds with value left null.
            // Anything else is read as the underlying type.
            if (node.Kind == DataKind.Null) return true;
            type = nullable;
        }
        try
        {
            if (node.Kind == DataKind.Null)
            {
                // A value type cannot hold null; strings, lists, references and other classes
                // accept it and are set to null.
                if (type.IsValueType) { ctx.Problem(node, $"null is not a {Describe(type)}"); return false; }
                return true;
            }
            if (type == typeof(string)) return Expect(node, DataKind.String, ctx, type, () => node.String, out value);
            if (type == typeof(bool)) return Expect(node, DataKind.Bool, ctx, type, () => node.Bool, out value);
            if (type == typeof(float) || type == typeof(double))
            {
                // The float limit applies only to float: 1e39 is refused for a float but kept for
                // a double.
                if (!Expect(node, DataKind.Number, ctx, type, () => node.Number, out value) || !Finite(node, ctx, asFloat: type == typeof(float))) { value = null; return false; }
                // Expect boxed a double, and reflection does not narrow a boxed double into a
                // float member, so the value is boxed again as a float.
                if (type == typeof(float)) value = (float)node.Number;
                return true;
            }
            if (type == typeof(int) || type == typeof(long))
            {
                // Compares the value and not the spelling, so 2.0 and 2e3 are whole numbers while
                // 2.5 is not.
                if (node.Kind != DataKind.Number || node.Number != Math.Floor(node.Number))
                { ctx.Problem(node, $"{node} is not a whole number"); return false; }
                // The cast to object keeps the two branches apart; without it the int would widen
                // to long and be boxed as the wrong type. The checked casts turn 3e9 for an int,
                // or an infinity, into the OverflowException caught below.
                value = type == typeof(int) ? checked((int)node.Number) : (object)checked((long)node.Number);
                return true;
            }
            if (type.IsEnum)
            {
                // Enum.TryParse also accepts digits in a string, even for a value that no name
                // has, so IsDefined is needed to refuse those.
                if (node.Kind == DataKind.String && Enum.TryParse(type, node.String, ignoreCase: true, out var e) && Enum.IsDefined(type, e!))
                { value = e; return true; }
                // Numbers skip the IsDefined test, so a combination of flags can be given as its
                // number.
                if (node.Kind == DataKind.Number && node.Number == Math.Floor(node.Number) && Finite(node, ctx)) { value = Enum.ToObject(type, checked((int)node.Number)); return true; }
                ctx.Problem(node, $"{node} is not one of {string.Join(", ", Enum.GetNames(type))}");
                return false;
            }
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
                return ReadVector(node, type, ctx, out value);
            if (type == typeof(Color)) return ReadColor(node, ctx, out value);
            if (type == typeof(LayerMask)) return ReadMask(node, ctx, out value);
            // Has to come before the general class case further down, which would construct a new
            // component instead of finding the existing one.
            if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
                return ReadReference(node, type, ctx, out value);
            if (type == typeof(EventList)) return ReadEvents(node, ctx, out value);
            if (type.IsArray)
            {
                if (node.Kind != DataKind.Array) { ctx.Problem(node, $"expected a list for {Describe(type)}"); return false; }
                var et = type.GetElementType()!;
                // A failed item leaves its slot at the default value, so later items keep their
                // index. The list case below leaves failed items out instead.
                var arr = Array.CreateInstance(et, node.Items.Count);
                bool ok = true;
                for (int i = 0; i < node.Items.Count; i++)
                {
                    if (TryRead(node.Items[i], et, ctx, out var item)) arr.SetValue(item, i);
                    else ok = false;
                }
                value = arr;
                return ok;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (node.Kind != DataKind.Array) { ctx.Problem(node, $"expected a list for {Describe(type)}"); return false; }
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                bool ok = true;
                foreach (var it in node.Items)
                {
                    if (TryRead(it, et, ctx, out var item)) list.Add(item);
                    else ok = false;
                }
                value = list;
                return ok;
            }
            // Asked before the general class case, so an asset type is looked up by name even if
            // it has a parameterless constructor. The lock is held while Resolve runs, so other
            // threads wait for that asset.
            lock (Resolvers)
            {
                foreach (var r in Resolvers)
                {
                    if (!r.CanResolve(type)) continue;
                    if (node.Kind != DataKind.String) { ctx.Problem(node, $"expected the name of a {Describe(type)}"); return false; }
                    value = r.Resolve(node.String, type, out var err);
                    if (value == null) { ctx.Problem(node, err ?? $"no {Describe(type)} named \"{node.String}\""); return false; }
                    return true;
                }
            }
            // Any other class with a public parameterless constructor is built here and filled by
            // member name; members that the data leaves out keep what the constructor gave them.
            if (node.Kind == DataKind.Object && type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
            {
                var obj = Activator.CreateInstance(type)!;
                bool ok = ReadMembers(obj, node, ctx, skip: null);
                value = obj;
                return ok;
            }
            if (node.Kind == DataKind.Object && type.IsValueType)
            {
                // The struct stays in its box while members are set. Unboxing it into a local
                // would make a copy, and the values set by reflection would be lost.
                object boxed = Activator.CreateInstance(type)!;
                bool ok = ReadMembers(boxed, node, ctx, skip: null);
                value = boxed;
                return ok;
            }
            ctx.Problem(node, $"values of type {Describe(type)} cannot be written in scene data");
            return false;
        }
        catch (OverflowException)
        {
            // The innermost TryRead catches the overflow, so for a list the problem points at the
            // item and not at the whole list, and the other items are still read.
            ctx.Problem(node, $"{node} is out of range for {Describe(type)}");
            return false;
        }
    }

    /// <summary>Sets every member of <paramref name="node"/> on <paramref name="target"/>, by name.</summary>
    public static bool ReadMembers(object target, DataNode node, ReadContext ctx, ISet<string>? skip)
    {
        bool ok = true;
        var t = target.GetType();
        foreach (var (key, valueNode) in node.Members)
        {
            if (skip != null && skip.Contains(key)) continue;
            var m = DataMembers.Find(t, key);
            if (m == null) { ctx.Problem(valueNode, $"{t.Name} has no field '{key}'"); ok = false; continue; }
            if (TryRead(valueNode, m.Type, ctx, out var v))
            {
                try { m.Set(target, v); }
                catch (Exception ex)
                {
                    // Reflection wraps an exception thrown by a property setter, so the inner one
                    // holds the message that is useful to the reader.
                    ctx.Problem(valueNode, $"{t.Name}.{m.Name}: {(ex.InnerException ?? ex).Message}");
                    ok = false;
                }
            }
            else ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Gives the wording used in problem lines; lists are described from the inside out, so float[]
    /// becomes "list of number".
    /// </summary>
    public static string Describe(Type t)
    {
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int) || t == typeof(long)) return "whole number";
        if (t == typeof(bool)) return "true/false";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return "list of " + Describe(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + Describe(t.GetGenericArguments()[0]);
        return t.Name;
    }

    /// <summary>
    /// Whether a number fits a float: a number too large for one (1e309 reads as infinity, 1e39 overflows a
    /// float) would put infinities into speeds, radii and positions.
    /// </summary>
    private static bool Finite(DataNode node, ReadContext ctx, bool asFloat = true)
    {
        if (double.IsFinite(node.Number) && (!asFloat || float.IsFinite((float)node.Number))) return true;
        ctx.Problem(node, $"{node} is too large a number");
        return false;
    }

    /// <summary>
    /// Calls get only once the kind has matched, so the value is never taken from a node of another
    /// kind.
    /// </summary>
    private static bool Expect(DataNode node, DataKind kind, ReadContext ctx, Type type, Func<object> get, out object? value)
    {
        if (node.Kind != kind) { ctx.Problem(node, $"{node} is not a {Describe(type)}"); value = null; return false; }
        value = get();
        return true;
    }

    private static bool ReadVector(DataNode node, Type type, ReadContext ctx, out object? value)
    {
        value = null;
        // A Quaternion falls under 3 here because its usual form is three angles; the form with
        // four numbers is let through separately by quatFour.
        int want = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        // One number fills all three axes, so 2 becomes (2, 2, 2). The other vector types need a
        // list.
        if (node.Kind == DataKind.Number && type == typeof(Vector3))
        {
            if (!Finite(node, ctx)) return false;
            value = new Vector3((float)node.Number);
            return true;
        }
        bool quatFour = type == typeof(Quaternion) && node.Kind == DataKind.Array && node.Items.Count == 4;
        if (node.Kind != DataKind.Array || (node.Items.Count != want && !quatFour) || node.Items.Any(i => i.Kind != DataKind.Number))
        {
            ctx.Problem(node, type == typeof(Quaternion)
                ? $"{node} is not a rotation (write [x, y, z] in degrees)"
                : $"{node} is not a {type.Name} (write {want} numbers)");
            return false;
        }
        bool finite = true;
        // The &= operator does not short-circuit, so each number that is too large gets its own
        // problem: [1e39, 0, 1e39] records two.
        foreach (var i in node.Items) finite &= Finite(i, ctx);
        if (!finite) return false;
        var f = node.Items.Select(i => (float)i.Number).ToArray();
        // Four numbers for a Quaternion are its x, y, z and w and are normalized, while three are
        // angles in degrees handed to MathUtil.Euler.
        value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
            : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : type == typeof(Quaternion) ? (quatFour ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : MathUtil.Euler(f[0], f[1], f[2]))
            : new Vector3(f[0], f[1], f[2]);
        return true;
    }

    private static bool ReadColor(DataNode node, ReadContext ctx, out object? value)
    {
        value = null;
        if (node.Kind == DataKind.String && Color.TryParse(node.String, out var c)) { value = c; return true; }
        if (node.Kind == DataKind.Array && node.Items.Count is 3 or 4 && node.Items.All(i => i.Kind == DataKind.Number))
        {
            bool finite = true;
            foreach (var i in node.Items) finite &= Finite(i, ctx);
            if (!finite) return false;
            var f = node.Items.Select(i => (float)i.Number).ToArray();
            // With three numbers alpha is 1, so [1, 0, 0] reads as (1, 0, 0, 1).
            value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        ctx.Problem(node, $"{node} is not a colour (write \"#rrggbb\" or [r, g, b])");
        return false;
    }

    /// <summary>
    /// Takes the words "Everything" or "Nothing" in that exact case, a whole number used as the
    /// bits, or a list of layer names. A single layer still needs a list around its name.
    /// </summary>
    private static bool ReadMask(DataNode node, ReadContext ctx, out object? value)
    {
        value = null;
        if (node.Kind == DataKind.String && node.String == "Everything") { value = LayerMask.Everything; return true; }
        if (node.Kind == DataKind.String && node.String == "Nothing") { value = LayerMask.Nothing; return true; }
        if (node.Kind == DataKind.Number)
        {
            if (node.Number != Math.Floor(node.Number) || !Finite(node, ctx)) { ctx.Problem(node, $"{node} is not a layer mask"); return false; }
            // The bits are those of a signed int: -1 sets all 32, and the top bit alone is
            // -2147483648, because 2147483648 overflows and is reported by TryRead.
            value = new LayerMask(checked((int)node.Number));
            return true;
        }
        if (node.Kind != DataKind.Array) { ctx.Problem(node, $"{node} is not a layer mask (write a list of layer names)"); return false; }
        int m = 0;
        bool ok = true;
        foreach (var it in node.Items)
        {
            int l = it.Kind == DataKind.String ? Layers.FromName(it.String) : -1;
            if (l < 0) { ctx.Problem(it, $"no layer named {it}"); ok = false; continue; }
            // Each layer sets the bit of its index: layers 3 and 5 give 8 | 32 = 40. An empty list
            // gives 0.
            m |= 1 << l;
        }
        value = new LayerMask(m);
        return ok;
    }

    /// <summary>The object a path names: "/Root/Child" absolute, "template:Name", or relative to the owner ("Child", ".", "../Sibling").</summary>
    public static GameObject? ResolvePath(string path, ReadContext ctx, out string? error)
    {
        error = null;
        if (path.StartsWith("template:", StringComparison.Ordinal))
        {
            var name = path["template:".Length..];
            var t = ctx.Library.GetTemplateObject(name, out error);
            return t;
        }
        if (path.StartsWith('/'))
        {
            var found = ctx.Scene?.Find(path);
            if (found == null && ctx.Owner != null)
            {
                // Inside a template the root is the template's own root.
                var root = ctx.Owner.Transform.Root;
                // Empty parts are dropped, so "/Root/A/B" splits into "Root" and "A/B", and
                // "/Root" into one part that means the root itself.
                var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
                // Used only without a scene. When there is one, a failed lookup stays a failure
                // even if the owner's root has that name.
                if (ctx.Scene == null && parts.Length > 0 && root.GameObject.Name == parts[0])
                    found = parts.Length == 1 ? root.GameObject : root.Find(parts[1])?.GameObject;
            }
            if (found == null) error = $"no object at \"{path}\"";
            return found;
        }
        if (ctx.Owner == null) { error = $"relative path \"{path}\" has no owner"; return null; }
        var rel = ctx.Owner.Transform.Find(path);
        if (rel == null) error = $"no object at \"{path}\" (relative to '{ctx.Owner.Path}')";
        return rel?.GameObject;
    }

    private static bool ReadReference(DataNode node, Type type, ReadContext ctx, out object? value)
    {
        value = null;
        if (node.Kind != DataKind.String) { ctx.Problem(node, $"{node} is not a path to an object"); return false; }
        string path = node.String;
        string? componentName = null;
        // An optional "#Name" at the end picks the component: "Door#Hinge" looks for Hinge on the
        // object at "Door". A '#' in first place is treated as part of the path.
        int hash = path.LastIndexOf('#');
        if (hash > 0) { componentName = path[(hash + 1)..]; path = path[..hash]; }
        var go = ResolvePath(path, ctx, out var err);
        if (go == null) { ctx.Problem(node, err ?? $"no object at \"{path}\""); return false; }
        if (type == typeof(GameObject)) { value = go; return true; }
        if (type == typeof(Transform)) { value = go.Transform; return true; }
        var want = type;
        if (componentName != null)
        {
            var named = ctx.Library.Types.Find(componentName);
            // The named type must fit the member's type, otherwise the component found could not
            // be stored in it.
            if (named == null || !type.IsAssignableFrom(named)) { ctx.Problem(node, $"'{componentName}' is not a {type.Name}"); return false; }
            want = named;
        }
        var c = go.GetComponent(want);
        if (c == null) { ctx.Problem(node, $"'{go.Path}' has no {want.Name}"); return false; }
        value = c;
        return true;
    }

    /// <summary>
    /// Each binding is checked by itself: a bad one is reported and left out, and the next is still
    /// read. One fault is enough for a false return, and ReadMembers then does not set the list at
    /// all.
    /// </summary>
    private static bool ReadEvents(DataNode node, ReadContext ctx, out object? value)
    {
        var list = new EventList();
        value = list;
        if (node.Kind != DataKind.Array) { ctx.Problem(node, "an event list is a list of { \"target\", \"call\", \"arg\" }"); return false; }
        bool ok = true;
        foreach (var b in node.Items)
        {
            if (b.Kind != DataKind.Object || b["target"] is not { Kind: DataKind.String } targetNode || b["call"] is not { Kind: DataKind.String } callNode)
            { ctx.Problem(b, "an event binding needs \"target\" and \"call\""); ok = false; continue; }
            // An unknown member makes the whole read fail but does not stop this binding, so its
            // other faults are reported too.
            foreach (var (k, kv) in b.Members)
                if (k is not ("target" or "call" or "arg" or "component")) { ctx.Problem(kv, $"event bindings have no member '{k}'"); ok = false; }
            var target = ResolvePath(targetNode.String, ctx, out var err);
            if (target == null) { ctx.Problem(targetNode, err ?? "no target"); ok = false; continue; }
            Type? compType = null;
            if (b["component"] is { } cn)
            {
                compType = cn.Kind == DataKind.String ? ctx.Library.Types.Find(cn.String) : null;
                if (compType == null) { ctx.Problem(cn, $"no component type {cn}"); ok = false; continue; }
            }
            var argNode = b["arg"];
            // The hint only helps TryFind choose a method. "arg": null gives no hint but still
            // counts as an argument, because its node exists.
            Type? argHint = argNode?.Kind switch
            {
                DataKind.Bool => typeof(bool), DataKind.Number => typeof(float), DataKind.String => typeof(string), _ => null,
            };
            if (!EventBindings.TryFind(target, compType, callNode.String, argNode != null, argHint, out var inst, out var method, out var ferr))
            { ctx.Problem(callNode, ferr); ok = false; continue; }
            object? arg = null;
            if (argNode != null)
            {
                // Relies on TryFind returning a method with at least one parameter when it was
                // told that there is an argument. The type of that parameter, and not the hint,
                // decides how the argument is read.
                var pt = method!.GetParameters()[0].ParameterType;
                var saved = ctx.Owner;
                // A path given as the argument is resolved from the owner of the event list and
                // not from the binding's target.
                if (!TryRead(argNode, pt, ctx, out arg)) { ok = false; continue; }
                ctx.Owner = saved;
            }
            // Component stays null when the operation was found on something other than a
            // component.
            var binding = new EventBinding
            {
                Target = target, Component = inst as Component, Operation = callNode.String,
                Argument = arg, HasArgument = argNode != null,
            };
            binding.Call = EventBindings.Build(inst!, method!, arg);
            list.Bindings.Add(binding);
        }
        return ok;
    }
}
