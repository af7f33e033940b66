using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Script;

// docs/scripting.md carries the script-facing API as the binding generator sees it. When the
// bindings change, refresh it with CORVANE_WRITE_API_REFERENCE=1 dotnet test --filter ScriptApiReference.
public sealed class ScriptApiReferenceTests
{
    const string Begin = "<!-- script-api: generated from the binding generator's model; do not edit by hand -->";
    const string End = "<!-- script-api: end -->";

    [Fact]
    public void The_reference_in_the_docs_is_what_the_generator_writes()
    {
        var path = BootWorld.RepoPath("docs/scripting.md");
        var doc = File.ReadAllText(path).ReplaceLineEndings("\n");
        var start = doc.IndexOf(Begin, StringComparison.Ordinal);
        var end = doc.IndexOf(End, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "docs/scripting.md has no script-api section");
        var committed = doc[(start + Begin.Length)..end].Trim('\n');
        var generated = ScriptApiReference.Markdown.Trim('\n');

        if (Environment.GetEnvironmentVariable("CORVANE_WRITE_API_REFERENCE") == "1" && committed != generated)
        {
            File.WriteAllText(path, doc[..(start + Begin.Length)] + "\n\n" + generated + "\n\n" + doc[end..]);
            return;
        }
        Assert.True(committed == generated,
            "docs/scripting.md's script API reference differs from the bindings; refresh it with CORVANE_WRITE_API_REFERENCE=1 (first difference at line "
            + FirstDifference(committed, generated) + ")");
        Assert.Contains("- `LCC.FindPrefabInstance(prefabName: string) → SceneObject?`", generated);
    }

    static int FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (var i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return i + 1;
        return Math.Min(la.Length, lb.Length) + 1;
    }
}
