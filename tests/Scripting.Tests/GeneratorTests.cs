/*
 * Feeds small C# sources to the BindingGenerator through Roslyn and checks its diagnostics and the
 * text it produces. Run builds a compilation in memory, runs the generator once and returns the
 * updated compilation, the problems found and the generated text. The caching test does not use
 * Run, since it needs one driver whose state carries over from edit to edit. The generator's types
 * are reached through the bindgen alias, so the assembly reference has to define it.
 */
extern alias bindgen;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvane.Scripting.Tests;

// The generator run on small compilations: what it refuses and what it must still compile.
public sealed class GeneratorTests
{
    private static (Compilation Output, IReadOnlyList<Diagnostic> Diagnostics, string Generated) Run(string source)
    {
        // The .NET host lists the paths of the runtime's assemblies in this one string, split by
        // the platform's path separator. The assembly of ScriptFacingAttribute is added so the
        // samples can use the attribute.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptFacingAttribute).Assembly.Location));
        // The driver gets the same options, because one compilation cannot mix trees of different
        // language versions.
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(source, parse)],
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(
            [new bindgen::Corvane.Scripting.Bindgen.BindingGenerator().AsSourceGenerator()], parseOptions: parse);
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The sample is the first tree and generated ones follow, so skipping one keeps the
        // sample's own names out of text searches.
        var generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        // Generator diagnostics count at any severity, compiler ones only as errors, so an empty
        // list also proves that the generated code compiles.
        return (output, diagnostics.Concat(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)).ToList(), generated);
    }

    [Fact]
    public void Two_types_with_one_script_name_are_an_error()
    {
        var (_, diagnostics, _) = Run("""
            using Corvane.Scripting;
            namespace A { [ScriptFacing] public static class Utils { public static int One() => 1; } }
            namespace B { [ScriptFacing] public static class Utils { public static int Two() => 2; } }
            """);
        // Both classes are valid C# in their own namespaces and clash only by script name; a
        // single diagnostic means no compile error comes along with it.
        var d = Assert.Single(diagnostics);
        Assert.Equal("CVB001", d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
    }

    [Fact]
    public void Awkward_members_compile_or_are_listed_as_not_bound()
    {
        var (_, diagnostics, generated) = Run("""
            using System;
            using Corvane.Scripting;
            namespace S;
            public enum Mode { A = 1, B = 2 }
            public delegate int Fold(int acc, string item);
            [ScriptFacing]
            public class Awkward
            {
                public int @event;
                public string? @class { get; init; }
                public static int Params(string head, params double[] rest) => rest.Length;
                public static void Outs(in int a, ref string b, out Mode c) { c = Mode.B; }
                public static Mode? Nullable(Mode? m = Mode.B, float f = 1.5f, decimal d = 2.5m, char c = 'x') => m;
                public static T Generic<T>(T x) => x;
                public static int Span(ReadOnlySpan<byte> bytes) => bytes.Length;
                public static int Folded(Fold f) => f(0, "x");
                public static unsafe int Pointer(int* p) => *p;
                public static System.Collections.Generic.IEnumerable<int> Seq() => [1];
                public static System.Collections.Generic.IReadOnlyDictionary<string, Mode> Map() => new System.Collections.Generic.Dictionary<string, Mode>();
                [ScriptHidden] public static void Hidden() { }
                [Obsolete("old")] public static void Old() { }
            }
            """);
        Assert.Empty(diagnostics);
        Assert.Contains("not bound: S.Awkward.Span", generated);
        Assert.Contains("not bound: S.Awkward.Pointer", generated);
        // A substring search: generic methods are not even listed as not bound, and the test would
        // also fail if the output spelled out System.Collections.Generic.
        Assert.DoesNotContain("Generic", generated);
        Assert.DoesNotContain("\"Hidden\"", generated);
        Assert.Contains(".Function(\"Nullable\"", generated);
        Assert.Contains(".Function(\"Folded\"", generated);
    }

    // An edit to one bound type rewrites its file only; an edit elsewhere rewrites none.
    [Fact]
    public void An_unchanged_type_is_not_emitted_again()
    {
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptFacingAttribute).Assembly.Location));
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        SyntaxTree Tree(string path, string text) => CSharpSyntaxTree.ParseText(text, parse, path);
        var a = Tree("A.cs", "namespace S; [Corvane.Scripting.ScriptFacing] public class A { public int One() => 1; }");
        var b = Tree("B.cs", "namespace S; [Corvane.Scripting.ScriptFacing] public static class B { public static int Two() => 2; }");
        var other = Tree("C.cs", "namespace S; public class C { }");
        var compilation = CSharpCompilation.Create("Sample", [a, b, other], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // Drivers are immutable: each run returns a new one holding the cached results, so the
        // variable must be reassigned. Step tracking has to be on for TrackedSteps to be filled.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new bindgen::Corvane.Scripting.Bindgen.BindingGenerator().AsSourceGenerator()], parseOptions: parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        driver = driver.RunGenerators(compilation);

        // Which bound types' outputs changed, by script name.
        (string[] Changed, string Generated) Rerun(SyntaxTree old, SyntaxTree edited)
        {
            // compilation and driver are shared with the test body, so edits add up; old must be a
            // tree still in the compilation, or the replacement throws.
            compilation = compilation.ReplaceSyntaxTree(old, edited);
            driver = driver.RunGenerators(compilation);
            var run = driver.GetRunResult().Results.Single();
            var steps = run.TrackedSteps[bindgen::Corvane.Scripting.Bindgen.BindingGenerator.TypeStep]
                .SelectMany(s => s.Outputs)
                .ToList();
            // Without steps the changed list would be empty too, and the checks for no change
            // would pass for nothing.
            Assert.NotEmpty(steps);
            // Cached means the step did not run again; Unchanged means it ran and gave an equal
            // value. Any other reason counts as a change.
            var changed = steps
                .Where(o => o.Reason is not (IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged))
                .Select(o => ((bindgen::Corvane.Scripting.Bindgen.BoundType)o.Value).Type.ScriptName)
                .ToArray();
            return (changed, string.Join("\n", run.GeneratedSources.Select(g => g.SourceText.ToString())));
        }

        var b2 = Tree("B.cs", "namespace S; [Corvane.Scripting.ScriptFacing] public static class B { public static int Two() => 2; public static int Three() => 3; }");
        var (changed, generated) = Rerun(b, b2);
        Assert.Equal(["B"], changed);
        Assert.Contains(".Function(\"Three\"", generated);

        (changed, _) = Rerun(other, Tree("C.cs", "namespace S; public class C { public int D; }"));
        Assert.Empty(changed);

        // Lines added above a type move it, nothing more.
        (changed, _) = Rerun(a, Tree("A.cs", "// moved\n\nnamespace S; [Corvane.Scripting.ScriptFacing] public class A { public int One() => 1; }"));
        Assert.Empty(changed);
    }
}
