// A page's message: a URL of the kit's scheme, corvane://path?key=value&..., turned into a
// path and text arguments in the order the page wrote them. Pages are untrusted: sizes are
// bounded and malformed escapes are refused, never guessed.
namespace Corvane.Engine;

public sealed class WebViewMessage
{
    /// <summary>The message scheme pages navigate to (or post through window.corvane.postMessage).</summary>
    public const string Scheme = "corvane";
    public const string Prefix = Scheme + "://";
    public const int MaxLength = 16 * 1024;
    public const int MaxArguments = 64;

    WebViewMessage(string url, string path, List<KeyValuePair<string, string>> args)
    {
        Url = url;
        Path = path;
        Arguments = args;
    }

    /// <summary>The URL as the page asked for it.</summary>
    public string Url { get; }

    /// <summary>Everything between the scheme and the query, unescaped, without outer slashes ("service/ticket").</summary>
    public string Path { get; }

    /// <summary>The query's arguments in the page's order; a repeated key keeps its first place and its last value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Arguments { get; }

    /// <summary>Reads a message URL; null, with the reason, when it is not one.</summary>
    public static WebViewMessage? TryParse(string url, out string problem)
    {
        problem = "";
        if (url is null || !url.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            problem = "not a " + Prefix + " URL";
            return null;
        }
        if (url.Length > MaxLength)
        {
            problem = $"longer than {MaxLength} characters";
            return null;
        }
        var rest = url.AsSpan(Prefix.Length);
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        var rawPath = q >= 0 ? rest[..q] : rest;
        var rawQuery = q >= 0 ? rest[(q + 1)..] : ReadOnlySpan<char>.Empty;
        if (!TryUnescape(rawPath, plusIsSpace: false, out var path))
        {
            problem = "bad escape in the path";
            return null;
        }
        var args = new List<KeyValuePair<string, string>>();
        foreach (var part in rawQuery.ToString().Split('&'))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=');
            var rawKey = eq >= 0 ? part.AsSpan(0, eq) : part.AsSpan();
            var rawValue = eq >= 0 ? part.AsSpan(eq + 1) : ReadOnlySpan<char>.Empty;
            if (!TryUnescape(rawKey, true, out var key) || !TryUnescape(rawValue, true, out var value))
            {
                problem = "bad escape in the query";
                return null;
            }
            if (key.Length == 0) continue;
            int at = args.FindIndex(a => a.Key == key);
            if (at >= 0)
            {
                args[at] = new(key, value);
                continue;
            }
            if (args.Count == MaxArguments)
            {
                problem = $"more than {MaxArguments} arguments";
                return null;
            }
            args.Add(new(key, value));
        }
        return new WebViewMessage(url, path.Trim('/'), args);
    }

    // Percent-escapes as UTF-8; a stray '%' or invalid UTF-8 fails.
    static bool TryUnescape(ReadOnlySpan<char> s, bool plusIsSpace, out string text)
    {
        text = "";
        if (s.IndexOfAny('%', '+') < 0)
        {
            text = s.ToString();
            return true;
        }
        var bytes = new List<byte>(s.Length);
        Span<byte> buf = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !byte.TryParse(s.Slice(i + 1, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var b))
                    return false;
                bytes.Add(b);
                i += 2;
            }
            else if (c == '+' && plusIsSpace) bytes.Add((byte)' ');
            else
            {
                int n = System.Text.Encoding.UTF8.GetBytes(s.Slice(i, char.IsHighSurrogate(c) && i + 1 < s.Length ? 2 : 1), buf);
                if (n > 1 && char.IsHighSurrogate(c)) i++;
                for (int k = 0; k < n; k++) bytes.Add(buf[k]);
            }
        }
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(bytes.ToArray());
            return true;
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
        }
    }
}
