// Writes the Lua bindings of the script-facing types at build time: for every type
// marked [ScriptFacing] in the compilation, and every type named by an assembly-level
// [ScriptExpose(typeof(T))], a static class of native entry points (no reflection at
// call time) and a registration method; plus ScriptBindings.Register(env) for all.
//
// The pipeline, and what each stage may touch:
//   Parser   symbols -> TypeModel, per attributed declaration (ForAttributeWithMetadataName
//            finds those from syntax alone, so an edit elsewhere does not even look here).
//   Bind     all models -> one BoundType per script name: its class name, the extension
//            methods that apply, and the duplicate-name errors. Plain data only.
//   Emitter  BoundType -> source text, one file per type.
// Each stage's output compares by value, so when an edit leaves a type's model as it was,
// its BoundType is equal to the last run's and its file is not written again (the
// generator tests track this).
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Corvane.Scripting.Bindgen;

[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor DuplicateName = new(
        "CVB001", "Two bound types share a script name",
        "Script name '{0}' is used by both {1} and {2}; give one of them a Name", "Bindings",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>Tracking names of the pipeline's steps, for tests of what is cached.</summary>
    internal const string ParseStep = "Parse", BindStep = "Bind", TypeStep = "BoundTypes";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var facing = context.SyntaxProvider.ForAttributeWithMetadataName(
                Parser.FacingAttribute,
                static (node, _) => node is BaseTypeDeclarationSyntax,
                static (ctx, ct) => Parser.ParseFacing(ctx, ct))
            .Where(static m => m is not null)
            .Select(static (m, _) => m!)
            .WithTrackingName(ParseStep);

        // [assembly: ScriptExpose(...)] targets the compilation unit; one result per file
        // holding such lines, with the types in the order written.
        var exposed = context.SyntaxProvider.ForAttributeWithMetadataName(
                Parser.ExposeAttribute,
                static (node, _) => node is CompilationUnitSyntax,
                static (ctx, ct) => Parser.ParseExposed(ctx, ct))
            .WithTrackingName(ParseStep);

        var ns = context.CompilationProvider.Select(static (c, _) => SafeNamespace(c.AssemblyName ?? "Bindings"));

        var bound = exposed.Collect()
            .Combine(facing.Collect())
            .Combine(ns)
            .Select(static (x, _) => Bind(x.Left.Left.SelectMany(f => f), x.Left.Right, x.Right))
            .WithTrackingName(BindStep);

        // One value per type from here on: an unchanged one is not emitted again.
        var types = bound.SelectMany(static (b, _) => b.Types).WithTrackingName(TypeStep);
        context.RegisterSourceOutput(types, static (spc, t) =>
            spc.AddSource(t.Class + ".g.cs", SourceText.From(Emitter.Emit(t), Encoding.UTF8)));

        context.RegisterSourceOutput(bound, static (spc, b) =>
        {
            foreach (var d in b.Duplicates)
            {
                spc.ReportDiagnostic(Diagnostic.Create(DuplicateName, d.Where?.ToLocation(), d.Name, d.First, d.Second));
            }
            spc.AddSource("ScriptBindings.g.cs", SourceText.From(
                Emitter.EmitRegistry(b.Namespace, b.Types.Select(t => (t.Type.ScriptName, t.Class)).ToList()), Encoding.UTF8));
            // The reference of the same types, for docs and the test that keeps them in step.
            spc.AddSource(Reference.ClassName + ".g.cs", SourceText.From(
                Reference.Emit(b.Namespace, b.Types.ToList(), new HashSet<string>(b.Facing, System.StringComparer.Ordinal)), Encoding.UTF8));
        });
    }

    internal sealed record Duplicate(string Name, string First, string Second, LocationInfo? Where);

    // Facing: the full names of the [ScriptFacing] types (the reference lists them in full).
    internal sealed record Bound(string Namespace, EquatableArray<BoundType> Types, EquatableArray<Duplicate> Duplicates, EquatableArray<string> Facing);

    // The exposed types come first, then the [ScriptFacing] ones; the first of a script name
    // wins and a different type under the same name is an error.
    private static Bound Bind(IEnumerable<TypeModel> exposed, ImmutableArray<TypeModel> facing, string ns)
    {
        var all = exposed.Concat(facing.OrderBy(t => t.Full, System.StringComparer.Ordinal)).ToList();
        var seen = new Dictionary<string, TypeModel>(System.StringComparer.Ordinal);
        var kept = new List<TypeModel>();
        var duplicates = new List<Duplicate>();
        foreach (var t in all)
        {
            if (seen.TryGetValue(t.ScriptName, out var other))
            {
                if (other.Full != t.Full)
                {
                    duplicates.Add(new Duplicate(t.ScriptName, other.Text, t.Text, t.Location));
                }
                continue;
            }
            seen[t.ScriptName] = t;
            kept.Add(t);
        }

        // Extension methods of every bound static class (bound ones only, as before a type is
        // bound its methods are not script-facing), offered to each type they apply to.
        var extensions = all.Where(t => t.Shape == TypeShape.Static).SelectMany(t => t.Extensions).ToList();
        var types = kept.Select(t =>
        {
            var applies = t.Shape is TypeShape.Class or TypeShape.Struct
                ? extensions.Where(e => t.ConvertsTo.Contains(e.Receiver!)).ToEquatable()
                : EquatableArray<MethodModel>.Empty;
            // The location only serves the duplicate-name error: without it, lines added
            // above a type leave its value equal and its file is not written again.
            return new BoundType(t with { Location = null }, ns, "__Bind_" + Emitter.Sanitize(t.ScriptName), applies);
        });
        return new Bound(ns, types.ToEquatable(), duplicates.ToEquatable(), facing.Select(t => t.Full).ToEquatable());
    }

    private static string SafeNamespace(string s) =>
        string.Join(".", s.Split('.').Select(p => p.Length == 0 || char.IsDigit(p[0]) ? "_" + Emitter.Sanitize(p) : Emitter.Sanitize(p)));
}
