/*
 * Walks the concrete Component classes of the named assemblies and compares what ComponentTypes
 * says about them with what reflection finds through Reflected and Overrides. A type that can be
 * named from its assembly must be registered with exactly those flags. One that cannot, which
 * Nested decides for nested types, must report Unknown. The last test runs such a type in a
 * TestWorld to show that Unknown still leads to calls.
 */
using System.Reflection;
using Bankshot.Platform;

namespace Bankshot.Tests.Core;

/// <summary>
/// The build writes down which lifecycle calls each component type overrides, so the engine never looks into
/// types at run time (a natively compiled game cannot). Here, where reflection works, the written table is
/// checked against the types themselves.
/// </summary>
public class ComponentTypesTests
{
    public static TheoryData<string> Assemblies => new() { "Bankshot.Platform", "Bankshot.Game", "bankshot", "Bankshot.Tests" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_component_type_is_registered_with_exactly_the_calls_it_overrides(string assemblyName)
    {
        // Assemblies load on first use, so one that no test has touched yet is loaded by name.
        var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName)
                       ?? Assembly.Load(assemblyName);
        var checkedTypes = 0;
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            // IsPublic and IsNotPublic are both false for a nested type, so Nested decides there.
            bool reachable = !t.IsGenericType && (t.IsPublic || t.IsNotPublic || Nested(t));
            var flags = ComponentTypes.For(t);
            if (!reachable || !ComponentTypes.IsRegistered(t))
            {
                Assert.False(reachable, $"{t.FullName} can be named from its assembly but the build did not register it");
                Assert.Equal(ComponentTypes.Unknown, flags); // unregistered types get every call
                continue;
            }
            Assert.True(Reflected(t) == flags, $"{t.FullName}: registered {flags}, overrides {Reflected(t)}");
            checkedTypes++;
        }
        // An empty scan would pass unnoticed, so only bankshot may have no registered component.
        Assert.True(checkedTypes > 0 || assemblyName == "bankshot");
    }

    private static bool Nested(Type t)
    {
        // Goes outward through the enclosing types, because a public class inside a private one
        // cannot be named either.
        for (var c = t; c != null; c = c.DeclaringType)
            if (c.IsNestedPrivate || c.IsNestedFamily || c.IsNestedFamANDAssem) return false;
        return t.IsNested;
    }

    private static TickFlags Reflected(Type t)
    {
        var f = TickFlags.None;
        if (Overrides(t, "EveryFrame")) f |= TickFlags.Frame;
        if (Overrides(t, "AfterFrame")) f |= TickFlags.AfterFrame;
        if (Overrides(t, "PhysicsStep")) f |= TickFlags.Physics;
        if (Overrides(t, "BeforeFirstFrame")) f |= TickFlags.Start;
        if (Overrides(t, "OnCollision")) f |= TickFlags.Collision;
        if (Overrides(t, "OnTriggerEntry")) f |= TickFlags.Trigger;
        return f;
    }

    /// <summary>
    /// GetMethod finds the most derived override, so one inherited from a class between Component
    /// and t counts too.
    /// </summary>
    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.DeclaringType != typeof(Component);

    private sealed class HiddenTicker : Behaviour
    {
        public int Frames;
        protected internal override void EveryFrame() => Frames++;
    }

    [Fact]
    public void A_component_type_the_build_cannot_name_still_gets_its_calls()
    {
        // Were this type registered, the frame count below would prove nothing about Unknown.
        Assert.False(ComponentTypes.IsRegistered(typeof(HiddenTicker)));
        using var w = new TestWorld();
        var t = w.Engine.CreateNode("t").AddComponent<HiddenTicker>();
        w.Engine.StepFrames(3);
        Assert.Equal(3, t.Frames);
    }
}
