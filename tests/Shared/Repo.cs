namespace Corvane.Tests.Shared;

// The checkout the tests run from: found by walking up from the test binaries to the solution.
public static class Repo
{
    static readonly Lazy<string> s_root = new(() =>
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(System.IO.Path.Combine(d.FullName, "Corvane.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    });

    public static string Root => s_root.Value;

    /// <summary>A path inside the checkout, given relative to its root.</summary>
    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);
}
