namespace Corvane.UpdateServer;

/// <summary>
/// Faults the server applies to matching requests, so tests can exercise retries, stall
/// detection and digest checks against a real HTTP transfer. Names are content-relative
/// (as in the manifest, e.g. "ui/a.ab"); "*" matches every name. Thread-safe.
/// </summary>
public sealed class FaultInjector
{
    readonly object gate = new();
    readonly Dictionary<string, (int left, int status)> refusals = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int left, long after)> stalls = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> corruptions = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> throttles = new(StringComparer.Ordinal);
    CancellationTokenSource releaseStalls = new();

    /// <summary>Answer the next <paramref name="times"/> requests for a name with <paramref name="status"/> and no content.</summary>
    public void RefusePath(string name, int times, int status = 503)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) refusals[name] = (times, status);
    }

    /// <summary>
    /// The next <paramref name="times"/> transfers of a name send <paramref name="afterBytes"/> bytes of the
    /// body, then stop sending until the client gives up, <see cref="ReleaseStalls"/> is called or the server stops.
    /// </summary>
    public void StallPath(string name, long afterBytes, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) stalls[name] = (times, afterBytes);
    }

    /// <summary>The next transfer of a name carries altered bytes (same length); later ones are correct.</summary>
    public void CorruptOnce(string name) => CorruptTimes(name, 1);

    /// <summary>The next <paramref name="times"/> transfers of a name carry altered bytes (same length).</summary>
    public void CorruptTimes(string name, int times)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) corruptions[name] = times;
    }

    /// <summary>Limit transfers of a name (or "*") to <paramref name="bytesPerSecond"/>; 0 or less removes the limit.</summary>
    public void Throttle(long bytesPerSecond, string name = "*")
    {
        lock (gate)
        {
            if (bytesPerSecond <= 0) throttles.Remove(name);
            else throttles[name] = bytesPerSecond;
        }
    }

    /// <summary>Let every transfer that is stalled now finish normally.</summary>
    public void ReleaseStalls()
    {
        CancellationTokenSource old;
        lock (gate)
        {
            old = releaseStalls;
            releaseStalls = new CancellationTokenSource();
        }
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Remove every fault (stalled transfers are released).</summary>
    public void Clear()
    {
        lock (gate)
        {
            refusals.Clear();
            stalls.Clear();
            corruptions.Clear();
            throttles.Clear();
        }
        ReleaseStalls();
    }

    // What to do with one request; consumes the counted faults it matches.
    internal FaultPlan Take(string name)
    {
        lock (gate)
        {
            var plan = new FaultPlan();
            if (TakeCounted(refusals, name, out var refusal)) plan.RefuseStatus = refusal.value;
            if (plan.RefuseStatus != 0) return plan;
            if (TakeCounted(stalls, name, out var stall)) plan.StallAfter = stall.value;
            if (Find(corruptions, name, out var key) && corruptions[key] > 0)
            {
                corruptions[key]--;
                plan.Corrupt = true;
            }
            if (throttles.TryGetValue(name, out var rate) || throttles.TryGetValue("*", out rate)) plan.BytesPerSecond = rate;
            plan.StallRelease = releaseStalls.Token;
            return plan;
        }
    }

    static bool TakeCounted<T>(Dictionary<string, (int left, T value)> table, string name, out (int left, T value) hit)
    {
        hit = default;
        if (!Find(table, name, out var key)) return false;
        var entry = table[key];
        if (entry.left <= 0) return false;
        table[key] = (entry.left - 1, entry.value);
        hit = entry;
        return true;
    }

    static bool Find<T>(Dictionary<string, T> table, string name, out string key)
    {
        if (table.ContainsKey(name)) { key = name; return true; }
        key = "*";
        return table.ContainsKey("*");
    }
}

internal sealed class FaultPlan
{
    public int RefuseStatus;
    public long StallAfter = -1;
    public bool Corrupt;
    public long BytesPerSecond;
    public CancellationToken StallRelease;
}
