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
    readonly Dictionary<string, (int left, byte[] body)> replacements = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int left, (long size, bool announce) how)> oversizes = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int left, long rate)> slows = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int left, long after)> breaks = new(StringComparer.Ordinal);
    volatile bool ignoreRanges;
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

    /// <summary>
    /// Answer the next <paramref name="times"/> requests for a name with status 200 and <paramref name="body"/>
    /// instead of the file: an error page delivered as a success, as proxies and maintenance pages do.
    /// </summary>
    public void ServeInstead(string name, byte[] body, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) replacements[name] = (times, body);
    }

    /// <summary>
    /// The next <paramref name="times"/> transfers of a name send <paramref name="totalBytes"/> bytes: the file,
    /// then filler. With <paramref name="announce"/> the length is announced (Content-Length), else the body is chunked.
    /// </summary>
    public void OversizeBody(string name, long totalBytes, int times = 1, bool announce = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) oversizes[name] = (times, (totalBytes, announce));
    }

    /// <summary>The next <paramref name="times"/> transfers of a name are sent at <paramref name="bytesPerSecond"/>; later ones at full speed.</summary>
    public void SlowBody(string name, long bytesPerSecond, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) slows[name] = (times, bytesPerSecond);
    }

    /// <summary>The next <paramref name="times"/> transfers of a name send <paramref name="afterBytes"/> bytes of the body, then cut the connection.</summary>
    public void BreakPath(string name, long afterBytes, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        lock (gate) breaks[name] = (times, afterBytes);
    }

    /// <summary>Serve like a host without range support: no Accept-Ranges, every Range header ignored (200, whole body).</summary>
    public bool IgnoreRanges
    {
        get => ignoreRanges;
        set => ignoreRanges = value;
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
            replacements.Clear();
            oversizes.Clear();
            slows.Clear();
            breaks.Clear();
            ignoreRanges = false;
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
            if (TakeCounted(replacements, name, out var replacement))
            {
                plan.Body = replacement.value;
                return plan;
            }
            if (TakeCounted(stalls, name, out var stall)) plan.StallAfter = stall.value;
            if (TakeCounted(breaks, name, out var cut)) plan.BreakAfter = cut.value;
            if (TakeCounted(oversizes, name, out var oversize)) (plan.OversizeTo, plan.AnnounceOversize) = oversize.value;
            if (Find(corruptions, name, out var key) && corruptions[key] > 0)
            {
                corruptions[key]--;
                plan.Corrupt = true;
            }
            if (throttles.TryGetValue(name, out var rate) || throttles.TryGetValue("*", out rate)) plan.BytesPerSecond = rate;
            if (TakeCounted(slows, name, out var slow)) plan.BytesPerSecond = slow.value;
            plan.IgnoreRanges = ignoreRanges;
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
    public byte[]? Body;
    public long BreakAfter = -1;
    public long OversizeTo = -1;
    public bool AnnounceOversize;
    public bool IgnoreRanges;
}
