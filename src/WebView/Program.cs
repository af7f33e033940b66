// corvane-webview: a browser window of WebKitGTK, driven by the game over JSON lines. The
// game writes commands to standard input and reads events from standard output; the GTK
// main loop runs here, so it never meets the game's frame loop. Pages reach the game only
// through the corvane:// scheme (links, or window.corvane.postMessage); other schemes than
// http and https are refused.
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.WebView;

/// <summary>
/// Runs the browser window on the main thread, which builds it in CreateWindow and then stays in
/// the GTK loop until a quit command. A background thread reads command lines but touches no
/// widget: it queues each line and asks the loop to call RunCommands, which executes them in order
/// on the GTK thread. Signal handlers run on that same thread and turn page activity, refusals and
/// the Escape key into events, which leave through Emit. The window and view pointers must
/// therefore be set before the reader starts.
/// </summary>
static unsafe class Program
{
    /// <summary>
    /// Compared as an exact, case-sensitive prefix. The page script below spells out the same text,
    /// so the two must change together.
    /// </summary>
    public const string Scheme = "corvane://";
    /// <summary>Longest page message passed on; a page cannot flood the game.</summary>
    const int MaxMessageLength = 16 * 1024;

    // The page side of the message scheme: window.corvane.postMessage(path, {key: value, ...})
    // becomes corvane://path?key=value... through the "corvane" message handler.
    const string Shim = """
        (function () {
          if (window.corvane) return;
          var enc = function (s) { return encodeURIComponent(String(s)); };
          var post = function (path, args) {
            var q = [];
            if (args) Object.keys(args).forEach(function (k) { q.push(enc(k) + '=' + enc(args[k])); });
            var url = 'corvane://' + String(path).split('/').map(enc).join('/') + (q.length ? '?' + q.join('&') : '');
            window.webkit.messageHandlers.corvane.postMessage(url);
          };
          Object.defineProperty(window, 'corvane', { value: Object.freeze({ postMessage: post }), writable: false });
        })();
        """;

    /// <summary>
    /// Filled by the reader thread and emptied on the GTK thread, in arrival order.
    /// </summary>
    static readonly ConcurrentQueue<string> s_commands = new();
    static readonly object s_out = new();
    /// <summary>
    /// Zero until CreateWindow has run; used only on the GTK thread.
    /// </summary>
    static nint s_window, s_view;

    static int Main()
    {
        // Set before the first read, so that non-ASCII text in commands does not depend on the
        // locale.
        Console.InputEncoding = System.Text.Encoding.UTF8;
        // Window positions are ours to set only on X11.
        Environment.SetEnvironmentVariable("GDK_BACKEND", "x11");
        // Comes before any other native call, since it installs the resolver that the imports rely
        // on. Either start-up failure sends one fatal event and exits with 2.
        if (!Native.TryLoad(out var error))
        {
            Emit(new JsonObject { ["ev"] = "fatal", ["error"] = error });
            return 2;
        }
        if (Native.gtk_init_check(0, 0) == 0)
        {
            Emit(new JsonObject { ["ev"] = "fatal", ["error"] = "cannot open the display for GTK (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")" });
            return 2;
        }
        CreateWindow();
        // A background thread, because it may be blocked in a read when the loop ends and must not
        // keep the process alive.
        var reader = new Thread(ReadCommands) { IsBackground = true, Name = "commands" };
        reader.Start();
        // Commands that arrive early wait for the loop, so this event precedes whatever they
        // cause.
        Emit(new JsonObject { ["ev"] = "ready" });
        Native.gtk_main();
        return 0;
    }

    static void CreateWindow()
    {
        var ucm = Native.webkit_user_content_manager_new();
        Native.webkit_user_content_manager_register_script_message_handler(ucm, "corvane");
        // The part after "::" limits the signal to one handler name. It must equal the name
        // registered above and the one the page script posts to.
        Native.g_signal_connect_data(ucm, "script-message-received::corvane", (nint)(delegate* unmanaged<nint, nint, nint, void>)&OnScriptMessage, 0, 0, 0);
        // Frames 1 means the top frame only, and time 0 means document start, so window.corvane
        // exists before the page's own scripts run.
        Native.webkit_user_content_manager_add_script(ucm, Native.webkit_user_script_new(Shim, 1, 0, 0, 0));

        // The view takes its content manager at construction, which is why the handler and script
        // are prepared first.
        s_view = Native.webkit_web_view_new_with_user_content_manager(ucm);
        var settings = Native.webkit_web_view_get_settings(s_view);
        Native.webkit_settings_set_hardware_acceleration_policy(settings, Native.HardwareAccelerationNever);
        Native.webkit_settings_set_allow_file_access_from_file_urls(settings, 0);
        Native.webkit_settings_set_javascript_can_open_windows_automatically(settings, 0);
        Native.webkit_settings_set_enable_developer_extras(settings, 0);
        // The handlers are static unmanaged entry points, so there is no delegate to keep alive.
        // An exception escaping one would end the process.
        Native.g_signal_connect_data(s_view, "decide-policy", (nint)(delegate* unmanaged<nint, nint, int, nint, int>)&OnDecidePolicy, 0, 0, 0);
        Native.g_signal_connect_data(s_view, "load-changed", (nint)(delegate* unmanaged<nint, int, nint, void>)&OnLoadChanged, 0, 0, 0);
        Native.g_signal_connect_data(s_view, "load-failed", (nint)(delegate* unmanaged<nint, int, nint, nint, nint, int>)&OnLoadFailed, 0, 0, 0);

        s_window = Native.gtk_window_new(Native.WindowToplevel);
        Native.gtk_window_set_title(s_window, "corvane web view");
        Native.gtk_window_set_decorated(s_window, 0);
        Native.gtk_window_set_keep_above(s_window, 1);
        Native.gtk_window_set_skip_taskbar_hint(s_window, 1);
        Native.gtk_window_set_default_size(s_window, 360, 640);
        Native.gtk_container_add(s_window, s_view);
        // Closing the window from outside only hides it: the game decides when the view goes.
        Native.g_signal_connect_data(s_window, "delete-event", (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnDelete, 0, 0, 0);
        Native.g_signal_connect_data(s_window, "key-press-event", (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnKey, 0, 0, 0);
    }

    static void ReadCommands()
    {
        string? line;
        // A null line means that standard input was closed.
        while ((line = Console.ReadLine()) != null)
        {
            s_commands.Enqueue(line);
            Native.g_idle_add(&RunCommands, 0);
        }
        // The game is gone: so is its view.
        s_commands.Enqueue("""{"op":"quit"}""");
        // The quit goes through the same queue, so commands already waiting run first.
        Native.g_idle_add(&RunCommands, 0);
    }

    /// <summary>
    /// Drains the whole queue on each call. If three lines arrive before the loop turns, the first
    /// call runs all three and the other two find nothing. Returning 0 removes the idle source, as
    /// each line schedules its own.
    /// </summary>
    [UnmanagedCallersOnly]
    static int RunCommands(nint data)
    {
        while (s_commands.TryDequeue(out var line))
        {
            // Caught per line, so one malformed command is reported and the next still runs.
            try { Run(line); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                Emit(new JsonObject { ["ev"] = "error", ["error"] = "bad command: " + e.Message });
            }
        }
        return 0;
    }

    static void Run(string line)
    {
        // The text "null" parses to a null node and ends in the FormatException; an array or a
        // number makes AsObject throw InvalidOperationException.
        var cmd = JsonNode.Parse(line)?.AsObject() ?? throw new FormatException("not an object");
        switch ((string?)cmd["op"])
        {
            case "load":
                // A missing url becomes empty text, which fails the check and is reported as
                // refused.
                var url = (string?)cmd["url"] ?? "";
                if (!IsWebPage(url))
                {
                    Emit(new JsonObject { ["ev"] = "refused", ["url"] = url });
                    return;
                }
                Native.webkit_web_view_load_uri(s_view, url);
                break;
            case "place":
                // GTK wants sizes of at least one: w 0 and h -5 become 1 by 1. The position is
                // passed on unclamped.
                int w = Math.Max(1, (int)cmd["w"]!), h = Math.Max(1, (int)cmd["h"]!);
                Native.gtk_window_move(s_window, (int)cmd["x"]!, (int)cmd["y"]!);
                Native.gtk_window_resize(s_window, w, h);
                break;
            case "show":
                Native.gtk_widget_show_all(s_window);
                break;
            case "hide":
                Native.gtk_widget_hide(s_window);
                break;
            case "clear":
                // A time span of 0 covers entries of any age. The call is asynchronous and has no
                // callback, so no event tells when it is done.
                Native.webkit_website_data_manager_clear(Native.webkit_web_view_get_website_data_manager(s_view), Native.WebsiteDataCaches, 0, 0, 0, 0);
                break;
            case "quit":
                Native.gtk_main_quit();
                break;
            default:
                throw new FormatException("unknown op " + cmd["op"]);
        }
    }

    public static bool IsWebPage(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Passes the address on whole and undecoded. The limit counts UTF-16 units: 16384 pass, 16385
    /// are dropped with an error event.
    /// </summary>
    static void Message(string? url)
    {
        if (url == null || url.Length > MaxMessageLength)
        {
            Emit(new JsonObject { ["ev"] = "error", ["error"] = "page message dropped: empty or longer than " + MaxMessageLength });
            return;
        }
        Emit(new JsonObject { ["ev"] = "message", ["url"] = url });
    }

    /// <summary>
    /// A page can post any text to the handler, so the prefix is checked here too; text without it
    /// is dropped with no event.
    /// </summary>
    [UnmanagedCallersOnly]
    static void OnScriptMessage(nint manager, nint result, nint data)
    {
        var value = Native.webkit_javascript_result_get_js_value(result);
        var text = Native.jsc_value_to_string(value);
        // The text is this method's to free, while the value it came from is not. Native.Text has
        // copied it by then.
        try
        {
            var url = Native.Text(text);
            if (url != null && url.StartsWith(Scheme, StringComparison.Ordinal)) Message(url);
        }
        finally { Native.g_free(text); }
    }

    // Navigations: http and https load; the message scheme becomes a message and goes no
    // further; anything else (file, data, javascript, custom schemes) is refused. Pages never
    // open windows of their own.
    [UnmanagedCallersOnly]
    static int OnDecidePolicy(nint view, nint decision, int type, nint data)
    {
        // Other decision types carry no navigation action to read; 0 leaves them to WebKit.
        if (type != Native.PolicyNavigation && type != Native.PolicyNewWindow) return 0;
        var action = Native.webkit_navigation_policy_decision_get_navigation_action(decision);
        var url = Native.Text(Native.webkit_uri_request_get_uri(Native.webkit_navigation_action_get_request(action))) ?? "";
        // Tested before the new-window rule, so a message link that asks for a new window still
        // arrives as a message.
        if (url.StartsWith(Scheme, StringComparison.Ordinal))
        {
            Message(url);
            Native.webkit_policy_decision_ignore(decision);
            return 1;
        }
        // A new window is refused even for an https address. In the same window, about:blank is
        // the one address allowed besides web pages.
        if (type == Native.PolicyNewWindow || !(IsWebPage(url) || url == "about:blank"))
        {
            Emit(new JsonObject { ["ev"] = "refused", ["url"] = url });
            Native.webkit_policy_decision_ignore(decision);
            return 1;
        }
        // Not handled here, so WebKit goes on with the load.
        return 0;
    }

    [UnmanagedCallersOnly]
    static void OnLoadChanged(nint view, int loadEvent, nint data)
    {
        // WebKit also reports a load as finished after an error, so a "loaded" event alone does
        // not prove success.
        if (loadEvent == Native.LoadFinished)
            Emit(new JsonObject { ["ev"] = "loaded", ["url"] = Native.Text(Native.webkit_web_view_get_uri(view)) ?? "" });
    }

    [UnmanagedCallersOnly]
    static int OnLoadFailed(nint view, int loadEvent, nint failingUri, nint error, nint data)
    {
        // GError: a 32-bit domain, a 32-bit code, then the message.
        var message = error == 0 ? "" : Native.Text(Marshal.ReadIntPtr(error, 8)) ?? "";
        // Returning 0 leaves the error page to WebKit.
        Emit(new JsonObject { ["ev"] = "failed", ["url"] = Native.Text(failingUri) ?? "", ["error"] = message });
        return 0;
    }

    /// <summary>
    /// Returning 1 stops GTK from destroying the window, so s_window stays valid for a later show.
    /// </summary>
    [UnmanagedCallersOnly]
    static int OnDelete(nint widget, nint ev, nint data)
    {
        Native.gtk_widget_hide(widget);
        return 1;
    }

    // Escape is the back key: the game decides what it does to the view.
    [UnmanagedCallersOnly]
    static int OnKey(nint widget, nint key, nint data)
    {
        // On 64-bit, keyval sits at byte 28: type 0, window 8, send_event 16, time 20, state 24.
        // Other keys return 0 and go on to the page.
        const uint Escape = 0xff1b;
        // GdkEventKey: type, window, send_event, time, state, then keyval.
        if ((uint)Marshal.ReadInt32(key, 28) != Escape) return 0;
        Emit(new JsonObject { ["ev"] = "back" });
        return 1;
    }

    static void Emit(JsonObject ev)
    {
        // The default output is compact and escapes line breaks inside strings, which keeps each
        // event on one line.
        var line = ev.ToJsonString();
        // Write and flush happen under one lock, so events from different threads cannot
        // interleave.
        lock (s_out)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
