// LuaTools: time and text functions for the scripts, and the customer-service page.
// The page address is a build setting; scripts cannot make the shell open another one.
using System.Diagnostics;
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

[ScriptFacing]
public static class LuaTools
{
    /// <summary>Path of the customer-service chat page on its host.</summary>
    public const string CustomerServicePath = "/v1.0/temp/chat/init";

    /// <summary>Customer-service host, e.g. "https://service.example.com"; empty: no page is opened.</summary>
    [ScriptHidden]
    public static string customerServiceHost = "";

    /// <summary>The service account named by the page's "toUserId" parameter.</summary>
    [ScriptHidden]
    public static string customerServiceAccount = "";

    /// <summary>Hands a URL to the desktop's browser; replaced by hosts without one, and by tests.</summary>
    [ScriptHidden]
    public static Action<string> openBrowser = static url =>
        Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();

    /// <summary>The customer-service page, or "" when no host is configured.</summary>
    public static string CustomerServiceUrl =>
        customerServiceHost.Length == 0 ? ""
        : customerServiceHost.TrimEnd('/') + CustomerServicePath + "?toUserId=" + Uri.EscapeDataString(customerServiceAccount);

    /// <summary>The hour of the local time as the default date-time text shows it (two-digit 24-hour with the invariant culture).</summary>
    public static string GetNowhour()
    {
        var now = DateTime.Now.ToString();
        var time = now[(now.IndexOf(' ') + 1)..];
        int colon = time.IndexOf(':');
        return colon < 0 ? time : time[..colon];
    }

    /// <summary>Opens the customer-service page and returns "打开网页".</summary>
    public static string GetNowTime()
    {
        OpenCustomerService();
        return "打开网页";
    }

    /// <summary>
    /// Piece number <paramref name="index"/> (from 0) of <paramref name="str"/> split at every
    /// character of <paramref name="cutStr"/>; empty pieces count. An index outside the pieces throws.
    /// </summary>
    public static string CutString(string str, string cutStr, int index)
    {
        // No separator characters: one piece (an empty separator set would otherwise mean white space).
        string[] pieces = cutStr.Length == 0 ? [str] : str.Split(cutStr.ToCharArray());
        return pieces[index];
    }

    /// <summary>Opens the customer-service page; <paramref name="url"/> is accepted and not used.</summary>
    public static void OpenUrl(string url) => OpenCustomerService();

    static void OpenCustomerService()
    {
        var url = CustomerServiceUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("customer-service page is not configured (needs an http or https host)");
            return;
        }
        try { openBrowser(uri.AbsoluteUri); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("cannot open the customer-service page: " + e.Message);
        }
    }
}
