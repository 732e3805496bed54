using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Bankshot.Platform.Generator;

/// <summary>
/// Writes, for every class and struct of an assembly that sees the engine, how a world snapshot walks the fields the
/// type declares itself: each field is reached through an accessor the runtime binds by name (private and read-only
/// fields too, with no reflection a trimmed build would lose), and every list, dictionary, set, stack, queue, array
/// and tuple type a field names is registered with the walk of its items.
///
/// A type is walked from outside when everything its fields name can be named there, and from inside itself when it
/// is partial (its own private nested types can be named there); a type that can be walked neither way is listed in
/// the output as a gap, and a snapshot keeps such objects by reference.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SnapshotWalkGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Bankshot.Platform.Component";
    private const string LeftOutName = "Bankshot.Platform.NotInSnapshotAttribute";
    private const string Stream = "global::Bankshot.Platform.SnapshotStream";
    private const string Kinds = "global::Bankshot.Platform.SnapshotKinds";

    private static readonly SymbolDisplayFormat Full =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>One type's output, as plain text so that two runs over the same code compare equal.</summary>
    private readonly struct Walk : System.IEquatable<Walk>
    {
        public Walk(string key, string code, string register, string gap)
        {
            Key = key; Code = code; Register = register; Gap = gap;
        }

        public string Key { get; }
        public string Code { get; }
        public string Register { get; }
        public string Gap { get; }

        public bool Equals(Walk o) => Key == o.Key && Code == o.Code && Register == o.Register && Gap == o.Gap;
        public override bool Equals(object? obj) => obj is Walk w && Equals(w);
        public override int GetHashCode() => Key.GetHashCode() ^ Code.Length;
    }

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            (SeesComponents: c.GetTypeByMetadataName(ComponentName) != null, Name: c.AssemblyName));

        var walks = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax or StructDeclarationSyntax or RecordDeclarationSyntax,
                static (ctx, ct) => { try { return WalkOf(ctx, ct); } catch (System.Exception e) when (e is not System.OperationCanceledException) { return new Walk("!" + ctx.Node.GetHashCode(), "", "", "FAILED " + e.ToString().Replace("\n", " ")); } })
            .Where(static w => !string.IsNullOrEmpty(w.Key));

        context.RegisterSourceOutput(assembly.Combine(walks.Collect()), static (spc, input) => Emit(spc, input.Left, input.Right));
    }

    private static Walk WalkOf(GeneratorSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol t) return default;
        var compilation = ctx.SemanticModel.Compilation;
        if (compilation.GetTypeByMetadataName(ComponentName) == null) return default;
        // A partial type is written once, from its first declaration.
        if (t.DeclaringSyntaxReferences.Length == 0 || t.DeclaringSyntaxReferences[0].GetSyntax(ct) != ctx.Node) return default;
        if (t.IsStatic || t.IsRefLikeType || t.IsFileLocal || t.IsImplicitlyDeclared) return default;
        if (t.TypeKind != TypeKind.Class && t.TypeKind != TypeKind.Struct) return default;
        if (Derives(t, "System.Attribute") || Derives(t, "System.Exception")) return default;
        if (LeftOut(t))
            return Nameable(compilation, t, compilation.Assembly) && !t.IsGenericType
                ? new Walk(Name(t), "", $"{Kinds}.KeepByReference(typeof({Name(t)}));", "")
                : default;
        for (var c = t; c != null; c = c.ContainingType)
            if (c.IsGenericType) return default;

        var fields = new List<(string Name, ITypeSymbol Type, bool ReadOnly)>();
        var gaps = new List<string>();
        foreach (var m in t.GetMembers())
        {
            ct.ThrowIfCancellationRequested();
            switch (m)
            {
                case IFieldSymbol f when !f.IsStatic && !f.IsConst:
                    if (LeftOut(f) || (f.AssociatedSymbol != null && LeftOut(f.AssociatedSymbol))) continue;
                    if (f.Type.IsRefLikeType || f.Type.TypeKind == TypeKind.Pointer || f.IsFixedSizeBuffer)
                    {
                        gaps.Add(f.Name);
                        continue;
                    }
                    fields.Add((f.Name, f.Type, f.IsReadOnly));
                    break;
                // A field-like event keeps its handlers in a field of its own name.
                case IEventSymbol e when !e.IsStatic && !e.IsAbstract && !LeftOut(e) &&
                                         e.DeclaringSyntaxReferences.Any(r => r.GetSyntax(ct) is VariableDeclaratorSyntax):
                    fields.Add((e.Name, e.Type, false));
                    break;
            }
        }
        // A primary constructor's parameter that a member reads is kept in a field the compiler names itself.
        foreach (var p in CapturedParameters(ctx, t, ct)) fields.Add(("<" + p.Name + ">P", p.Type, false));
        if (t.TypeKind == TypeKind.Struct && fields.All(f => f.Type.IsUnmanagedType)) return default; // its bits are the walk

        // Walked from outside when every name can be named there; else from inside the nearest partial type
        // (itself or one it is nested in) where they all can, and which code at namespace level can reach.
        INamedTypeSymbol? host = null;
        bool outside = Nameable(compilation, t, compilation.Assembly) &&
                       fields.All(f => Nameable(compilation, f.Type, compilation.Assembly));
        if (!outside)
        {
            for (var c = t; c != null && host == null; c = c.ContainingType)
            {
                if (!PartialChain(c) || !Nameable(compilation, c, compilation.Assembly) || !Nameable(compilation, t, c)) continue;
                if (fields.All(f => Nameable(compilation, f.Type, c))) host = c;
            }
            // Failing that, the type itself when partial, leaving out what it cannot name.
            if (host == null && PartialChain(t) && Nameable(compilation, t, compilation.Assembly)) host = t;
            if (host == null)
                return new Walk(Name(t), "", "", Name(t) + ": neither nameable from outside nor inside a partial type");
        }
        bool inside = host != null;
        ISymbol within = host ?? (ISymbol)compilation.Assembly;
        var kept = new List<(string Name, ITypeSymbol Type, bool ReadOnly)>();
        foreach (var f in fields)
        {
            if (Nameable(compilation, f.Type, within)) kept.Add(f);
            else gaps.Add(f.Name);
        }

        bool isStruct = t.TypeKind == TypeKind.Struct;
        string self = Name(t);
        string holder = "Snapshot_" + Mangle(self);
        var registrations = new SortedSet<string>(System.StringComparer.Ordinal);
        foreach (var f in kept) Collections(f.Type, registrations);

        var sb = new StringBuilder();
        string indent = "    ";
        if (inside)
        {
            var chain = new List<INamedTypeSymbol>();
            for (var c = host; c != null; c = c.ContainingType) chain.Insert(0, c);
            var ns = host!.ContainingNamespace;
            bool hasNs = ns != null && !ns.IsGlobalNamespace;
            if (hasNs) sb.AppendLine("namespace " + ns!.ToDisplayString()).AppendLine("{");
            string pad = hasNs ? "    " : "";
            foreach (var c in chain)
            {
                sb.AppendLine(pad + "partial " + Keyword(c) + " " + c.Name);
                sb.AppendLine(pad + "{");
                pad += "    ";
            }
            indent = pad;
            sb.AppendLine(indent + "internal static class " + holder);
            sb.AppendLine(indent + "{");
            Body(sb, indent + "    ", self, isStruct, kept, registrations);
            sb.AppendLine(indent + "}");
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                pad = pad.Substring(4);
                sb.AppendLine(pad + "}");
            }
            if (hasNs) sb.AppendLine("}");
        }
        else
        {
            sb.AppendLine("namespace Bankshot.Generated.Snapshots");
            sb.AppendLine("{");
            sb.AppendLine("    internal static class " + holder);
            sb.AppendLine("    {");
            Body(sb, "        ", self, isStruct, kept, registrations);
            sb.AppendLine("    }");
            sb.AppendLine("}");
        }
        string register = (inside ? Name(host!) + "." + holder : "global::Bankshot.Generated.Snapshots." + holder) + ".Register();";
        return new Walk(self, sb.ToString(), register, gaps.Count == 0 ? "" : self + ": " + string.Join(", ", gaps));
    }

    private static IEnumerable<IParameterSymbol> CapturedParameters(GeneratorSyntaxContext ctx, INamedTypeSymbol t, CancellationToken ct)
    {
        if (t.IsRecord || ctx.Node is not TypeDeclarationSyntax { ParameterList: { Parameters.Count: > 0 } list } decl) yield break;
        foreach (var ps in list.Parameters)
        {
            if (ctx.SemanticModel.GetDeclaredSymbol(ps, ct) is not IParameterSymbol p) continue;
            foreach (var id in decl.Members.SelectMany(m => m.DescendantNodes()).OfType<IdentifierNameSyntax>())
            {
                if (id.Identifier.Text != p.Name || InInitializer(id)) continue;
                if (!SymbolEqualityComparer.Default.Equals(ctx.SemanticModel.GetSymbolInfo(id, ct).Symbol, p)) continue;
                yield return p;
                break;
            }
        }
    }

    /// <summary>Inside a field's or property's initializer, which runs in the constructor and keeps nothing.</summary>
    private static bool InInitializer(SyntaxNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n is AnonymousFunctionExpressionSyntax or LocalFunctionStatementSyntax) return false;
            if (n is EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent.Parent: FieldDeclarationSyntax } }) return true;
            if (n is EqualsValueClauseSyntax { Parent: PropertyDeclarationSyntax }) return true;
            if (n is MemberDeclarationSyntax) return false;
        }
        return false;
    }

    private static void Body(StringBuilder sb, string pad, string self, bool isStruct, List<(string Name, ITypeSymbol Type, bool ReadOnly)> fields,
        SortedSet<string> registrations)
    {
        bool empty = false;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            sb.AppendLine($"{pad}[global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{f.Name}\")]");
            sb.AppendLine($"{pad}private static extern ref {f.Type.ToDisplayString(Full)} F{i}({(isStruct ? "ref " : "")}{self} o);");
        }
        if (isStruct)
        {
            sb.AppendLine($"{pad}internal static void Walk(ref {self} o, {Stream} s)");
            sb.AppendLine(pad + "{");
            for (int i = 0; i < fields.Count; i++) sb.AppendLine($"{pad}    s.Field(ref F{i}(ref o));");
        }
        else
        {
            var lines = new List<string>();
            for (int i = 0; i < fields.Count; i++)
            {
                // A read-only field of a class keeps what the constructor gave it: a value or a string is never
                // written back, a collection has its items walked in place, any other object is only reached.
                var f = fields[i];
                if (!f.ReadOnly) lines.Add($"s.Field(ref F{i}(o));");
                else if (f.Type.IsUnmanagedType || f.Type.SpecialType == SpecialType.System_String || SharedSealed(f.Type)) continue;
                else if (f.Type.IsValueType) lines.Add($"s.Field(ref F{i}(o));");
                else if (IsCollection(f.Type)) lines.Add($"s.Inline(F{i}(o));");
                else lines.Add($"s.Fixed(F{i}(o));");
            }
            empty = lines.Count == 0;
            sb.AppendLine($"{pad}internal static void Walk(object target, {Stream} s)");
            sb.AppendLine(pad + "{");
            if (lines.Count > 0) sb.AppendLine($"{pad}    var o = global::System.Runtime.CompilerServices.Unsafe.As<{self}>(target);");
            foreach (var line in lines) sb.AppendLine(pad + "    " + line);
        }
        sb.AppendLine(pad + "}");
        sb.AppendLine($"{pad}internal static void Register()");
        sb.AppendLine(pad + "{");
        // Through a lambda, not the method group: a delegate of a static method is called through a shuffling
        // stub, one of a lambda (an instance method of the compiler's closure class) is called straight.
        sb.AppendLine(isStruct
            ? $"{pad}    {Kinds}.RegisterStruct<{self}>(static (ref {self} v, {Stream} s) => Walk(ref v, s));"
            : empty
                ? $"{pad}    {Kinds}.RegisterEmpty(typeof({self}));"
                : $"{pad}    {Kinds}.Register(typeof({self}), static (o, s) => Walk(o, s));");
        foreach (var r in registrations) sb.AppendLine(pad + "    " + r);
        sb.AppendLine(pad + "}");
    }

    /// <summary>The registrations of every collection and tuple type inside a field's type.</summary>
    private static void Collections(ITypeSymbol type, SortedSet<string> into)
    {
        switch (type)
        {
            case IArrayTypeSymbol a:
                if (a.Rank == 1) into.Add($"{Kinds}.RegisterArray<{a.ElementType.ToDisplayString(Full)}>();");
                Collections(a.ElementType, into);
                return;
            case INamedTypeSymbol n when n.IsTupleType:
                if (!n.IsUnmanagedType && n.TupleElements.Length <= 7)
                {
                    string tuple = n.ToDisplayString(Full);
                    var items = string.Join(" ", n.TupleElements.Select((_, i) => $"s.Field(ref v.Item{i + 1});"));
                    into.Add($"{Kinds}.RegisterStruct<{tuple}>(static (ref {tuple} v, {Stream} s) => {{ {items} }});");
                }
                foreach (var e in n.TupleElements) Collections(e.Type, into);
                return;
            case INamedTypeSymbol n when n.IsGenericType:
                string? kind = CollectionKind(n);
                if (kind != null)
                    into.Add($"{Kinds}.Register{kind}<{string.Join(", ", n.TypeArguments.Select(x => x.ToDisplayString(Full)))}>();");
                foreach (var arg in n.TypeArguments) Collections(arg, into);
                return;
        }
    }

    private static bool IsCollection(ITypeSymbol type) =>
        type is IArrayTypeSymbol { Rank: 1 } || (type is INamedTypeSymbol { IsGenericType: true } n && CollectionKind(n) != null);

    /// <summary>A sealed type a snapshot keeps by reference only: a read-only field of it needs nothing at all.</summary>
    private static bool SharedSealed(ITypeSymbol type) => type is INamedTypeSymbol { IsSealed: true } n && LeftOut(n);

    private static string? CollectionKind(INamedTypeSymbol n)
    {
        var ns = n.ContainingNamespace?.ToDisplayString();
        if (ns != "System.Collections.Generic") return null;
        return (n.MetadataName) switch
        {
            "List`1" => "List",
            "Dictionary`2" => "Dictionary",
            "HashSet`1" => "Set",
            "Stack`1" => "Stack",
            "Queue`1" => "Queue",
            _ => null,
        };
    }

    private static void Emit(SourceProductionContext spc, (bool SeesComponents, string? Name) assembly, ImmutableArray<Walk> walks)
    {
        if (!assembly.SeesComponents) return;
        var ordered = walks.Distinct().OrderBy(w => w.Key, System.StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by Bankshot.Platform.Generator");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CS8618, CS8619, CS8600, CS8601, CS8602, CS8603, CS8604, CS8625");
        foreach (var w in ordered) sb.Append(w.Code);
        sb.AppendLine();
        sb.AppendLine("// Not walked (a snapshot keeps these by reference or leaves the field out):");
        foreach (var w in ordered)
            if (w.Gap.Length > 0) sb.AppendLine("//   " + w.Gap);
        sb.AppendLine("namespace Bankshot.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    internal static class " + ClassName(assembly.Name));
        sb.AppendLine("    {");
        sb.AppendLine("#pragma warning disable CA2255 // a module initializer is the point: it runs before any type of this assembly is used");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register()");
        sb.AppendLine("        {");
        foreach (var w in ordered)
            if (w.Register.Length > 0) sb.AppendLine("            " + w.Register);
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        spc.AddSource("SnapshotWalks.g.cs", sb.ToString());
    }

    private static bool Nameable(Compilation compilation, ITypeSymbol type, ISymbol within)
    {
        switch (type)
        {
            case IArrayTypeSymbol a:
                return Nameable(compilation, a.ElementType, within);
            case ITypeParameterSymbol:
                return false;
            case INamedTypeSymbol n:
                if (n.IsAnonymousType || n.IsFileLocal) return false;
                if (!compilation.IsSymbolAccessibleWithin(n.OriginalDefinition, within)) return false;
                for (var c = n.ContainingType; c != null; c = c.ContainingType)
                    if (!compilation.IsSymbolAccessibleWithin(c.OriginalDefinition, within)) return false;
                foreach (var arg in n.TypeArguments)
                    if (!Nameable(compilation, arg, within)) return false;
                return true;
            default:
                return type.SpecialType != SpecialType.None || type.TypeKind != TypeKind.Error;
        }
    }

    private static bool LeftOut(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == LeftOutName);

    private static bool Derives(INamedTypeSymbol t, string name)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.ToDisplayString() == name) return true;
        return false;
    }

    private static bool Partial(INamedTypeSymbol t) =>
        t.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(m => m.IsKind(SyntaxKind.PartialKeyword)));

    private static bool PartialChain(INamedTypeSymbol t)
    {
        for (var c = t; c != null; c = c.ContainingType)
            if (!Partial(c)) return false;
        return true;
    }

    private static string Keyword(INamedTypeSymbol t) =>
        t.IsRecord ? (t.TypeKind == TypeKind.Struct ? "record struct" : "record") : (t.TypeKind == TypeKind.Struct ? "struct" : "class");

    private static string Name(INamedTypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static string Mangle(string name)
    {
        var sb = new StringBuilder();
        foreach (char ch in name.Replace("global::", "")) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return sb.ToString();
    }

    private static string ClassName(string? assembly)
    {
        var sb = new StringBuilder("SnapshotWalks_");
        foreach (char ch in assembly ?? "Assembly") sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return sb.ToString();
    }
}
