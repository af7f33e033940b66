// When the content cannot be fetched the loading screen shows only a countdown; the player at
// a terminal also gets one console line per kind of failure (what, why, where), the first time
// it happens, instead of nothing or a line every retry.
using System.Text.RegularExpressions;

namespace Corvane.App;

public sealed partial class DownloadProblems(TextWriter console, int maxLines = 20)
{
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>Takes one "what: why (URL)" line; writes it when its kind is new.</summary>
    public void Report(string line)
    {
        if (_seen.Count >= maxLines) return;
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        int open = line.LastIndexOf(" (", StringComparison.Ordinal);
        if (colon <= 0 || open <= colon) return;
        // One line per file and reason: the numbers of a size or a digest do not make a new kind.
        var kind = line[..colon] + "|" + Digits().Replace(line[(colon + 2)..open], "#");
        if (_seen.Add(kind)) console.WriteLine("corvane: cannot fetch " + line);
    }

    [GeneratedRegex(@"[0-9A-Fa-f]{8,}|\d+")]
    private static partial Regex Digits();
}
