using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Bankshot.Platform.Generator;

/// <summary>
/// Writes one module initializer per assembly that tells the engine, for every component type it can name,
/// which lifecycle calls the type overrides (only those are ticked), and writes every class-wide slot of the
/// assembly as a static property kept in the engine at work. What a trimmed or natively compiled build would lose to reflection is
/// decided here, at compile time.
///
/// The editor runs this on every keystroke, so it looks only where it must: class declarations that name a
/// base class, and the members that carry the slot attribute (found through the compiler's own index of
/// attributes). Each step hands on plain names and numbers, so an edit that changes none of them costs no
/// new output.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentRegistrationGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Bankshot.Platform.Component";
    private const string SlotAttributeName = "Bankshot.Platform.ClassSlotAttribute";

    // The same bits as the engine's TickFlags.
    private static readonly (string Method, int Flag)[] Steps =
    {
        ("EveryFrame", 1),
        ("AfterFrame", 2),
        ("PhysicsStep", 4),
        ("BeforeFirstFrame", 8),
        ("OnCollision", 16),
        ("OnTriggerEntry", 32),
    };

    private static readonly DiagnosticDescriptor SlotOutOfReach = new(
        "BANKSHOT001",
        "A class-wide slot the engine cannot keep",
        "The class-wide slot '{0}' must be a static partial property with get and set, public or internal, in a public or internal partial class that is not generic, so that each engine can keep its own value",
        "Bankshot",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    private static readonly SymbolDisplayFormat TypeWithNullability =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Only an assembly that sees the engine's component type has anything to register.
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            (SeesComponents: c.GetTypeByMetadataName(ComponentName) != null, Name: c.AssemblyName));

        var components = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => Registration(ctx, ct))
            .Where(static r => r.Type.Length > 0);

        // A field marked by mistake is said as well as a property.
        var slots = context.SyntaxProvider.ForAttributeWithMetadataName(
            SlotAttributeName,
            static (node, _) => node is PropertyDeclarationSyntax or VariableDeclaratorSyntax,
            static (ctx, _) => SlotOf(ctx));

        var all = assembly.Combine(components.Collect()).Combine(slots.Collect());
        context.RegisterSourceOutput(all, static (spc, input) => Emit(spc, input.Left.Left, input.Left.Right, input.Right));
    }

    /// <summary>A class-wide slot as the output needs it, in plain text, so two runs over the same code compare equal.</summary>
    private readonly struct Slot : System.IEquatable<Slot>
    {
        public Slot(string key, string ns, string ownerAccess, string owner, string access, string type, string name,
            string? problem, string path, TextSpan span, LinePositionSpan lines)
        {
            Key = key; Namespace = ns; OwnerAccess = ownerAccess; Owner = owner; Access = access; Type = type; Name = name;
            Problem = problem; Path = path; Span = span; Lines = lines;
        }

        /// <summary>The owner's full name and the property's: the order slots take in the engine's table.</summary>
        public string Key { get; }
        public string Namespace { get; }
        public string OwnerAccess { get; }
        public string Owner { get; }
        public string Access { get; }
        public string Type { get; }
        public string Name { get; }
        /// <summary>"Owner.member" when the engine cannot keep it (said as an error); null when it can.</summary>
        public string? Problem { get; }
        public string Path { get; }
        public TextSpan Span { get; }
        public LinePositionSpan Lines { get; }

        public Location Where() => Path.Length == 0 ? Location.None : Location.Create(Path, Span, Lines);

        public bool Equals(Slot o) =>
            Key == o.Key && Namespace == o.Namespace && OwnerAccess == o.OwnerAccess && Owner == o.Owner && Access == o.Access &&
            Type == o.Type && Name == o.Name && Problem == o.Problem && Path == o.Path && Span.Equals(o.Span) && Lines.Equals(o.Lines);

        public override bool Equals(object? obj) => obj is Slot s && Equals(s);
        public override int GetHashCode() => Key.GetHashCode() ^ Span.GetHashCode();
    }

    private static (string Type, int Flags) Registration(GeneratorSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol t) return ("", 0);
        var component = ctx.SemanticModel.Compilation.GetTypeByMetadataName(ComponentName);
        if (component == null || t.TypeKind != TypeKind.Class || t.IsAbstract || !Reachable(t) || !DerivesFrom(t, component)) return ("", 0);
        return (Name(t), FlagsOf(t, component));
    }

    private static Slot SlotOf(GeneratorAttributeSyntaxContext ctx)
    {
        var member = ctx.TargetSymbol;
        var t = member.ContainingType;
        var p = member as IPropertySymbol;
        bool keepable = p != null && p.IsStatic && p.IsPartialDefinition && p.GetMethod != null && p.SetMethod != null &&
                        Open(p.DeclaredAccessibility) && Reachable(t) && t.ContainingType == null && Partial(t);
        var at = member.Locations.FirstOrDefault();
        var lines = at != null && at.IsInSource ? at.GetLineSpan() : default;
        var ns = t.ContainingNamespace;
        return new Slot(
            Name(t) + "." + member.Name,
            ns == null || ns.IsGlobalNamespace ? "Bankshot.Generated.Global" : ns.ToDisplayString(),
            Access(t.DeclaredAccessibility),
            t.Name,
            Access(member.DeclaredAccessibility),
            p != null ? p.Type.ToDisplayString(TypeWithNullability) : "",
            Escape(member.Name),
            keepable ? null : t.Name + "." + member.Name,
            lines.Path ?? "",
            at != null && at.IsInSource ? at.SourceSpan : default,
            lines.Span);
    }

    private static void Emit(SourceProductionContext spc, (bool SeesComponents, string? Name) assembly,
        ImmutableArray<(string Type, int Flags)> components, ImmutableArray<Slot> marked)
    {
        if (!assembly.SeesComponents) return;
        // A partial class declared in several places is registered once.
        var registrations = components.Distinct().ToList();
        var slots = new List<Slot>();
        foreach (var s in marked)
        {
            if (s.Problem != null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(SlotOutOfReach, s.Where(), s.Problem));
                continue;
            }
            slots.Add(s);
        }
        if (registrations.Count == 0 && slots.Count == 0) return;
        slots.Sort((a, b) => System.StringComparer.Ordinal.Compare(a.Key, b.Key));
        string registration = ClassName(assembly.Name);

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by Bankshot.Platform.Generator");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CA2255 // a module initializer is the point: it runs before any type of this assembly is used");
        sb.AppendLine("namespace Bankshot.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    internal static class " + registration);
        sb.AppendLine("    {");
        // Where this assembly's slots start in an engine's slot table.
        if (slots.Count > 0) sb.AppendLine("        internal static int SlotBase;");
        sb.AppendLine();
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register()");
        sb.AppendLine("        {");
        foreach (var (type, flags) in registrations.OrderBy(r => r.Type, System.StringComparer.Ordinal))
            sb.AppendLine($"            global::Bankshot.Platform.ComponentTypes.Register(typeof({type}), (global::Bankshot.Platform.TickFlags){flags});");
        if (slots.Count > 0) sb.AppendLine($"            SlotBase = global::Bankshot.Platform.ComponentTypes.ReserveSlots({slots.Count});");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");

        // Each slot reads and writes the table of the engine at work on this thread: the name stays a static
        // the game's code can use anywhere, while its value belongs to one engine.
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            sb.AppendLine();
            sb.AppendLine("namespace " + s.Namespace);
            sb.AppendLine("{");
            sb.AppendLine($"    {s.OwnerAccess} partial class {s.Owner}");
            sb.AppendLine("    {");
            sb.AppendLine($"        {s.Access} static partial {s.Type} {s.Name}");
            sb.AppendLine("        {");
            sb.AppendLine($"            get => ({s.Type})global::Bankshot.Platform.Engine.ReadSlot(global::Bankshot.Generated.{registration}.SlotBase + {i});");
            sb.AppendLine($"            set => global::Bankshot.Platform.Engine.WriteSlot(global::Bankshot.Generated.{registration}.SlotBase + {i}, value);");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            sb.AppendLine("}");
        }
        spc.AddSource("ComponentRegistration.g.cs", sb.ToString());
    }

    private static bool Partial(INamedTypeSymbol t) =>
        t.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is TypeDeclarationSyntax d &&
                                             d.Modifiers.Any(m => m.Text == "partial"));

    private static string Access(Accessibility a) => a switch
    {
        Accessibility.Public => "public",
        Accessibility.Internal => "internal",
        _ => "protected internal",
    };

    private static bool DerivesFrom(INamedTypeSymbol t, INamedTypeSymbol baseType)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b, baseType)) return true;
        return false;
    }

    private static int FlagsOf(INamedTypeSymbol t, INamedTypeSymbol component)
    {
        int flags = 0;
        for (var c = t; c != null && !SymbolEqualityComparer.Default.Equals(c, component); c = c.BaseType)
        {
            foreach (var (method, flag) in Steps)
            {
                if ((flags & flag) != 0) continue;
                foreach (var m in c.GetMembers(method))
                    if (m is IMethodSymbol { IsOverride: true }) { flags |= flag; break; }
            }
        }
        return flags;
    }

    /// <summary>Whether code at namespace level in the same assembly can name the type (no private nesting, no generics).</summary>
    private static bool Reachable(INamedTypeSymbol t)
    {
        for (var c = t; c != null; c = c.ContainingType)
        {
            if (c.IsGenericType || c.IsFileLocal || !Open(c.DeclaredAccessibility)) return false;
        }
        return true;
    }

    private static bool Open(Accessibility a) =>
        a is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal;

    private static string Name(INamedTypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

    private static bool SyntaxFacts(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;

    private static string ClassName(string? assembly)
    {
        var sb = new StringBuilder("ComponentRegistration_");
        foreach (char ch in assembly ?? "Assembly") sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return sb.ToString();
    }
}
