// Writes the Lua bindings of the script-facing types at build time: for every type
// marked [ScriptFacing] in the compilation, and every type named by an assembly-level
// [ScriptExpose(typeof(T))], a static class of native entry points (no reflection at
// call time) and a registration method; plus ScriptBindings.Register(env) for all.
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Corvane.Scripting.Bindgen;

[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    internal const string FacingAttribute = "Corvane.Scripting.ScriptFacingAttribute";
    internal const string ExposeAttribute = "Corvane.Scripting.ScriptExposeAttribute";
    internal const string HiddenAttribute = "Corvane.Scripting.ScriptHiddenAttribute";

    private static readonly DiagnosticDescriptor DuplicateName = new(
        "CVB001", "Two bound types share a script name",
        "Script name '{0}' is used by both {1} and {2}; give one of them a Name", "Bindings",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var output = context.CompilationProvider.Select(static (c, ct) => Build(c, ct));
        context.RegisterSourceOutput(output, static (spc, result) =>
        {
            foreach (var d in result.Diagnostics)
            {
                spc.ReportDiagnostic(d);
            }
            foreach (var (hint, source) in result.Files)
            {
                spc.AddSource(hint, SourceText.From(source, Encoding.UTF8));
            }
        });
    }

    internal sealed class Result : IEquatable<Result>
    {
        public readonly List<(string Hint, string Source)> Files = new();
        public readonly List<Diagnostic> Diagnostics = new();

        public bool Equals(Result? other) =>
            other is not null && Files.SequenceEqual(other.Files) && Diagnostics.Count == 0 && other.Diagnostics.Count == 0;

        public override bool Equals(object? obj) => Equals(obj as Result);
        public override int GetHashCode() => Files.Count;
    }

    private static Result Build(Compilation compilation, CancellationToken ct)
    {
        var result = new Result();
        var facing = compilation.GetTypeByMetadataName(FacingAttribute);
        var expose = compilation.GetTypeByMetadataName(ExposeAttribute);
        if (facing is null || expose is null)
        {
            return result;
        }
        var hidden = compilation.GetTypeByMetadataName(HiddenAttribute);

        var bound = new List<(INamedTypeSymbol Type, string Name, Location? Where)>();
        foreach (var attr in compilation.Assembly.GetAttributes())
        {
            if (!SymbolEqualityComparer.Default.Equals(attr.AttributeClass, expose))
            {
                continue;
            }
            if (attr.ConstructorArguments.Length == 1 && attr.ConstructorArguments[0].Value is INamedTypeSymbol t)
            {
                bound.Add((t, NamedString(attr, "Name") ?? t.Name, attr.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation()));
            }
        }
        foreach (var t in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            ct.ThrowIfCancellationRequested();
            var attr = t.GetAttributes().FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, facing));
            if (attr is not null)
            {
                bound.Add((t, NamedString(attr, "Name") ?? t.Name, t.Locations.FirstOrDefault()));
            }
        }

        // Extension methods of bound static classes also become methods of the objects
        // they extend (t:TweenMove(...) as well as TweenShortcuts.TweenMove(t, ...)).
        var extensions = bound
            .Where(b => b.Type.IsStatic)
            .SelectMany(b => b.Type.GetMembers().OfType<IMethodSymbol>())
            .Where(m => m.IsExtensionMethod && !m.IsGenericMethod && m.DeclaredAccessibility == Accessibility.Public
                && m.Parameters[0].RefKind == RefKind.None
                && !m.GetAttributes().Any(a => hidden is not null && SymbolEqualityComparer.Default.Equals(a.AttributeClass, hidden)))
            .ToList();

        var ns = SafeNamespace(compilation.AssemblyName ?? "Bindings");
        var seen = new Dictionary<string, INamedTypeSymbol>(StringComparer.Ordinal);
        var classes = new List<string>();
        foreach (var (type, name, where) in bound)
        {
            if (seen.TryGetValue(name, out var other))
            {
                if (!SymbolEqualityComparer.Default.Equals(other, type))
                {
                    result.Diagnostics.Add(Diagnostic.Create(DuplicateName, where, name, other.ToDisplayString(), type.ToDisplayString()));
                }
                continue;
            }
            seen[name] = type;
            var cls = "__Bind_" + Sanitize(name);
            var emitter = new TypeEmitter(compilation, type, name, cls, hidden, extensions);
            result.Files.Add((cls + ".g.cs", emitter.Emit(ns)));
            classes.Add(cls);
        }

        var reg = new StringBuilder();
        reg.AppendLine("// <auto-generated/>");
        reg.AppendLine("#nullable disable");
        reg.AppendLine($"namespace {ns};");
        reg.AppendLine();
        reg.AppendLine("/// <summary>Registers every bound type of this assembly with a script environment.</summary>");
        reg.AppendLine("public static partial class ScriptBindings");
        reg.AppendLine("{");
        reg.AppendLine("    /// <summary>Names of the globals that <see cref=\"Register\"/> sets.</summary>");
        reg.AppendLine("    public static readonly string[] TypeNames = new string[] { " + string.Join(", ", seen.Keys.Select(Literal)) + " };");
        reg.AppendLine();
        reg.AppendLine("    public static void Register(global::Corvane.Scripting.ScriptEnvironment env)");
        reg.AppendLine("    {");
        foreach (var cls in classes)
        {
            reg.AppendLine($"        {cls}.Register(env);");
        }
        reg.AppendLine("    }");
        reg.AppendLine("}");
        result.Files.Add(("ScriptBindings.g.cs", reg.ToString()));
        return result;
    }

    private static string? NamedString(AttributeData attr, string name) =>
        attr.NamedArguments.FirstOrDefault(kv => kv.Key == name).Value.Value as string;

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
        {
            yield return t;
            foreach (var n in Nested(t))
            {
                yield return n;
            }
        }
        foreach (var child in ns.GetNamespaceMembers())
        {
            foreach (var t in AllTypes(child))
            {
                yield return t;
            }
        }
    }

    private static IEnumerable<INamedTypeSymbol> Nested(INamedTypeSymbol t)
    {
        foreach (var n in t.GetTypeMembers())
        {
            yield return n;
            foreach (var m in Nested(n))
            {
                yield return m;
            }
        }
    }

    internal static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return sb.ToString();
    }

    private static string SafeNamespace(string s) =>
        string.Join(".", s.Split('.').Select(p => p.Length == 0 || char.IsDigit(p[0]) ? "_" + Sanitize(p) : Sanitize(p)));

    internal static string Literal(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, quote: true);
}
