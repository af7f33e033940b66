namespace Corvane.Engine;

/// <summary>
/// Limits every web request obeys. Read when a request starts, so a change applies to
/// the next request. The app sets them from its settings; tests shorten them.
/// </summary>
public static class WebRequestSettings
{
    /// <summary>Longest wait from the start until the response headers (connect included). Default 30 s.</summary>
    public static TimeSpan ResponseTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for the next body bytes once the response has started. Default 30 s.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest whole transfer. Default none (<see cref="Timeout.InfiniteTimeSpan"/>): big downloads on slow links must finish.</summary>
    public static TimeSpan TotalTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>Largest body accepted, in bytes. Default 1 GiB.</summary>
    public static long MaxBodySize { get; set; } = 1L << 30;

    /// <summary>User-Agent header of HTTP requests.</summary>
    public static string UserAgent { get; set; } = "Corvane";
}
