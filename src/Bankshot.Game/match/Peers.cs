using System.Collections;
using System.Reflection;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Reaches members of behaviours that other parts of the game provide (camera rig, arena loader, themes,
/// power-ups, survival controller, fades, adverts) by their names, so the match runs whether or not those
/// parts are in the build yet. A missing type, member or target is skipped silently, as the game wants.
/// Lookups are cached per type and name; nothing here is on the per-frame path of a normal round.
/// </summary>
public static class Peers
{
    private static readonly Dictionary<(Type, string), MemberInfo?> Members = new();
    private static readonly Dictionary<string, Type?> Types = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>A type of the game by its full name ("Complete.CameraControl"), or null when it is not built in.</summary>
    public static Type? FindType(string fullName)
    {
        lock (Gate)
        {
            if (Types.TryGetValue(fullName, out var t)) return t;
            t = typeof(Peers).Assembly.GetType(fullName);
            if (t == null)
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (a.IsDynamic || !(a.GetName().Name ?? "").StartsWith("Bankshot", StringComparison.Ordinal)) continue;
                    t = a.GetType(fullName);
                    if (t != null) break;
                }
            Types[fullName] = t;
            return t;
        }
    }

    private static MemberInfo? Member(Type type, string name)
    {
        lock (Gate)
        {
            if (Members.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
            m = (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags);
            if (m == null)
                foreach (var method in type.GetMethods(flags))
                    if (method.Name == name) { m = method; break; }
            Members[(type, name)] = m;
            return m;
        }
    }

    /// <summary>Reads a field or property; default when the target or the member is missing or of another type.</summary>
    public static T? Get<T>(object? target, string name)
    {
        if (target == null) return default;
        var m = Member(target.GetType(), name);
        object? v = m switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p when p.CanRead => p.GetValue(target),
            _ => null,
        };
        return v is T t ? t : default;
    }

    /// <summary>Reads a class-wide slot (a static field) of a type given by full name.</summary>
    public static object? Static(string typeName, string name)
    {
        var t = FindType(typeName);
        if (t == null) return null;
        return Member(t, name) switch
        {
            FieldInfo f when f.IsStatic => f.GetValue(null),
            PropertyInfo p when p.GetMethod?.IsStatic == true => p.GetValue(null),
            _ => null,
        };
    }

    /// <summary>Writes a field or property; false when it cannot.</summary>
    public static bool Set(object? target, string name, object? value)
    {
        if (target == null) return false;
        try
        {
            switch (Member(target.GetType(), name))
            {
                case FieldInfo f: f.SetValue(target, value); return true;
                case PropertyInfo p when p.CanWrite: p.SetValue(target, value); return true;
            }
        }
        catch (ArgumentException) { }
        return false;
    }

    /// <summary>Calls a public operation by name with the given arguments; returns its result or null.</summary>
    public static object? Call(object? target, string name, params object?[] args)
    {
        if (target == null) return null;
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        foreach (var method in type.GetMethods(flags))
        {
            if (method.Name != name || method.GetParameters().Length != args.Length) continue;
            try { return method.Invoke(target, args); }
            catch (ArgumentException) { continue; }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        return null;
    }

    /// <summary>Runs an operation that is a timed sequence (returns an iterator) on its own behaviour.</summary>
    public static void StartSequenceOn(Component? owner, string name)
    {
        if (owner == null || owner.IsDestroyed || !owner.Node.ActiveInHierarchy) return;
        if (Call(owner, name) is IEnumerator routine) owner.StartSequence(routine);
    }

    /// <summary>The first component on a node (or below it) whose type has this full name.</summary>
    public static Component? FindOn(Node? node, string typeName, bool inChildren = false)
    {
        if (node == null) return null;
        var t = FindType(typeName);
        if (t == null) return null;
        foreach (var c in node.Components)
            if (t.IsInstanceOfType(c)) return c;
        if (inChildren)
            foreach (var ch in node.Children)
            {
                var f = FindOn(ch, typeName, true);
                if (f != null) return f;
            }
        return null;
    }
}
