namespace Corvane.Engine;

/// <summary>
/// Every bundle of a build with its direct dependencies, as the manifest bundle carries
/// it. Names are matched exactly first, then ignoring case and separator kind.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    readonly string[] _bundles;
    readonly Dictionary<string, string[]> _dependencies;
    readonly Dictionary<string, string> _byLooseName;

    public AssetBundleManifest(BundleManifestData data, string name = BundleFormat.ManifestAssetName)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        _bundles = data.Bundles.ConvertAll(b => b.Name).ToArray();
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        _byLooseName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in data.Bundles)
        {
            _dependencies[b.Name] = b.Dependencies.ToArray();
            _byLooseName.TryAdd(Loose(b.Name), b.Name);
        }
    }

    /// <summary>Bundle names in manifest order.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>Direct dependencies in manifest order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName)
        => Resolve(bundleName) is { } known ? (string[])_dependencies[known].Clone() : [];

    /// <summary>Every bundle reached through dependencies, nearest first, each once, never the bundle itself (cycles are cut).</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var start = Resolve(bundleName);
        if (start == null) return [];
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            foreach (var dep in _dependencies[queue.Dequeue()])
            {
                var known = Resolve(dep) ?? dep;
                if (!seen.Add(known)) continue;
                result.Add(known);
                if (_dependencies.ContainsKey(known)) queue.Enqueue(known);
            }
        }
        if (seen.Count > 1 && FindCycle(start) is { } cycle) BundleCycles.Report(cycle);
        return result.ToArray();
    }

    // A cycle reachable from the bundle, as the names along it (the first repeated at the end),
    // or null. Depth-first with an explicit stack: a long chain must not overflow.
    string[]? FindCycle(string start)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new List<string>();
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((start, 0));
        onPath.Add(start);
        while (stack.Count > 0)
        {
            var (name, next) = stack.Pop();
            var deps = _dependencies.TryGetValue(name, out var d) ? d : [];
            if (next >= deps.Length)
            {
                done.Add(name);
                onPath.RemoveAt(onPath.Count - 1);
                continue;
            }
            stack.Push((name, next + 1));
            var dep = Resolve(deps[next]) ?? deps[next];
            var at = onPath.IndexOf(dep);
            if (at >= 0) return [.. onPath.Skip(at), dep];
            if (done.Contains(dep) || !_dependencies.ContainsKey(dep)) continue;
            stack.Push((dep, 0));
            onPath.Add(dep);
        }
        return null;
    }

    string? Resolve(string? name)
    {
        if (name == null) return null;
        if (_dependencies.ContainsKey(name)) return name;
        return _byLooseName.TryGetValue(Loose(name), out var known) ? known : null;
    }

    static string Loose(string name) => BundleCycles.Loose(name);

    protected internal override EngineObject CreateCopy(Transform? parent, bool worldPositionStays)
        => new AssetBundleManifest(new BundleManifestData
        {
            Bundles = _bundles.Select(b => new BundleManifestEntry { Name = b, Dependencies = _dependencies[b].ToList() }).ToList(),
        }, Name);
}
