// Dependency cycles between bundles. The manifest is downloaded content, and the content
// builder writes a cycle when two bundles' templates use each other's assets, so whoever
// walks dependencies cuts the link that closes a cycle and reports the cycle here, once.
namespace Corvane.Engine;

public static class BundleCycles
{
    static readonly object s_lock = new();
    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    static BundleCycles() => World.ResetHooks += () =>
    {
        lock (s_lock) s_reported.Clear();
    };

    /// <summary>Bundle names are the same ignoring case and separator kind.</summary>
    public static bool SameBundle(string a, string b) => Loose(a) == Loose(b);

    internal static string Loose(string name) => name.Replace('\\', '/').ToLowerInvariant();

    /// <summary>The cycle as "a.ab -> b.ab -> a.ab" (first and last name the same).</summary>
    public static string Describe(IReadOnlyList<string> cycle) => string.Join(" -> ", cycle);

    /// <summary>
    /// Logs a cycle (its bundles in walk order, the first repeated at the end) the first time
    /// it is seen, from whichever bundle the walk entered it. False when it was logged already.
    /// </summary>
    public static bool Report(IReadOnlyList<string> cycle)
    {
        // The same cycle entered at another bundle is the same cycle.
        var key = string.Join("\n", cycle.Take(Math.Max(1, cycle.Count - 1)).Select(Loose).Order(StringComparer.Ordinal));
        lock (s_lock)
        {
            if (!s_reported.Add(key)) return false;
        }
        Log.Warning($"bundle dependency cycle: {Describe(cycle)} (the last link is not followed; each bundle opens once)");
        return true;
    }
}
