using System.Reflection;

namespace Bankshot.Platform;

/// <summary>
/// Marks a static field that a behaviour sets to itself when it is created ("the latest one wins").
/// Every new <see cref="Engine"/> clears all of them, so one engine's scene never leaks into the next.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClassSlotAttribute : Attribute
{
    private static readonly object Gate = new();
    private static List<FieldInfo>? _fields;
    private static int _assemblyCount;

    internal static void ClearAll()
    {
        foreach (var f in Fields())
        {
            f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        }
    }

    private static List<FieldInfo> Fields()
    {
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (_fields != null && assemblies.Length == _assemblyCount) return _fields;
            var list = new List<FieldInfo>();
            foreach (var a in assemblies)
            {
                if (a.IsDynamic) continue;
                var name = a.GetName().Name ?? "";
                if (!name.StartsWith("Bankshot", StringComparison.Ordinal)) continue;
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (f.IsDefined(typeof(ClassSlotAttribute), false)) list.Add(f);
            }
            _fields = list;
            _assemblyCount = assemblies.Length;
            return list;
        }
    }
}
