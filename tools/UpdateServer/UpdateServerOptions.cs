namespace Corvane.UpdateServer;

/// <summary>Where the update server listens and what it serves.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>
    /// Content root. A channel ("debug" or "release") is served from Root/&lt;channel&gt;/android
    /// when that folder exists, otherwise from Root itself (one folder for both channels).
    /// </summary>
    public string Root { get; set; } = ".";

    /// <summary>Interface to bind. Loopback unless told otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to bind; 0 picks a free one (read it back from <see cref="UpdateServerHost.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Optional URL prefix in front of "/debug/android/…", e.g. "/game". Empty by default.</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Write one line per request to this writer (null: silent).</summary>
    public TextWriter? RequestLog { get; set; }
}
