// The few GTK 3, GLib and WebKitGTK 4.1 entry points the helper uses, bound by hand. The
// WebKit library can be pointed elsewhere (CORVANE_WEBKIT_LIB) so a missing kit can be tried.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Corvane.WebView;

static unsafe partial class Native
{
    /// <summary>
    /// The import names carry the runtime version suffix, so the loader needs no unversioned
    /// development link.
    /// </summary>
    public const string Gtk = "libgtk-3.so.0";
    public const string GObject = "libgobject-2.0.so.0";
    public const string GLib = "libglib-2.0.so.0";
    /// <summary>
    /// Both the default path and the name that the WebKit imports below carry. Resolve compares
    /// against it, so an override changes WebKitPath and leaves this value alone.
    /// </summary>
    public const string WebKit = "libwebkit2gtk-4.1.so.0";
    public const string Jsc = "libjavascriptcoregtk-4.1.so.0";

    /// <summary>Where the WebKit library is looked for; the environment may override it.</summary>
    public static string WebKitPath { get; private set; } = WebKit;

    /// <summary>Loads WebKit (and with it GTK) up front, so a missing kit is one clear error.</summary>
    public static bool TryLoad(out string error)
    {
        error = "";
        var configured = Environment.GetEnvironmentVariable("CORVANE_WEBKIT_LIB");
        // An unset or empty variable keeps the default name.
        if (!string.IsNullOrEmpty(configured)) WebKitPath = configured;
        // The resolver has to be in place before the first WebKit import is called, because the
        // runtime binds an import on its first call and keeps the result. Setting a second
        // resolver for one assembly throws, so this method can run only once per process.
        NativeLibrary.SetDllImportResolver(typeof(Native).Assembly, Resolve);
        foreach (var lib in new[] { WebKitPath, Gtk, GObject, GLib, Jsc })
        {
            // The handle is dropped but not freed, so the library stays loaded for the imports
            // that follow.
            if (!NativeLibrary.TryLoad(lib, out _))
            {
                // Names the first library that failed, with an overridden path as given:
                // CORVANE_WEBKIT_LIB=/tmp/none.so yields "cannot load /tmp/none.so" and the
                // install hint.
                error = $"cannot load {lib} (install libwebkit2gtk-4.1-0)";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returning 0 hands the name back to the runtime's own search. That is the way for GTK,
    /// GObject, GLib and JSC, and also for WebKit when WebKitPath does not load.
    /// </summary>
    static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == WebKit && NativeLibrary.TryLoad(WebKitPath, out var h) ? h : 0;

    /// <summary>
    /// These values mirror C enums, and nothing checks them at build time.
    /// </summary>
    public const int WindowToplevel = 0;
    public const int LoadFinished = 3;
    public const int PolicyNavigation = 0, PolicyNewWindow = 1;
    public const int HardwareAccelerationNever = 2;
    /// <summary>
    /// Memory cache (1) and disk cache (2), together 3. Cookies and local storage have bits of
    /// their own and are not included.
    /// </summary>
    public const int WebsiteDataCaches = (1 << 0) | (1 << 1);

    /// <summary>
    /// Returns 0 when no display can be opened, where gtk_init would end the process. GLib booleans
    /// are 32-bit, hence int here and below.
    /// </summary>
    [LibraryImport(Gtk)] public static partial int gtk_init_check(nint argc, nint argv);
    [LibraryImport(Gtk)] public static partial nint gtk_window_new(int type);
    [LibraryImport(Gtk, StringMarshalling = StringMarshalling.Utf8)] public static partial void gtk_window_set_title(nint window, string title);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_decorated(nint window, int setting);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_keep_above(nint window, int setting);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_skip_taskbar_hint(nint window, int setting);
    [LibraryImport(Gtk)] public static partial void gtk_window_set_default_size(nint window, int w, int h);
    [LibraryImport(Gtk)] public static partial void gtk_window_move(nint window, int x, int y);
    [LibraryImport(Gtk)] public static partial void gtk_window_resize(nint window, int w, int h);
    [LibraryImport(Gtk)] public static partial void gtk_container_add(nint container, nint widget);
    [LibraryImport(Gtk)] public static partial void gtk_widget_show_all(nint widget);
    [LibraryImport(Gtk)] public static partial void gtk_widget_hide(nint widget);
    [LibraryImport(Gtk)] public static partial void gtk_main();
    [LibraryImport(Gtk)] public static partial void gtk_main_quit();

    /// <summary>
    /// The handler travels as a bare pointer, so the compiler cannot compare it with the signal.
    /// Its parameters and return type must match the C callback exactly.
    /// </summary>
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong g_signal_connect_data(nint instance, string signal, nint handler, nint data, nint destroy, int flags);
    /// <summary>
    /// May be called from any thread; the function runs later on the main loop's thread, and runs
    /// again until it returns 0.
    /// </summary>
    [LibraryImport(GLib)] public static partial uint g_idle_add(delegate* unmanaged<nint, int> function, nint data);
    [LibraryImport(GLib)] public static partial void g_free(nint mem);

    [LibraryImport(WebKit)] public static partial nint webkit_user_content_manager_new();
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)] public static partial int webkit_user_content_manager_register_script_message_handler(nint manager, string name);
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)] public static partial nint webkit_user_script_new(string source, int frames, int time, nint allow, nint block);
    [LibraryImport(WebKit)] public static partial void webkit_user_content_manager_add_script(nint manager, nint script);
    [LibraryImport(WebKit)] public static partial nint webkit_web_view_new_with_user_content_manager(nint manager);
    [LibraryImport(WebKit)] public static partial nint webkit_web_view_get_settings(nint view);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_hardware_acceleration_policy(nint settings, int policy);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_allow_file_access_from_file_urls(nint settings, int allowed);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_javascript_can_open_windows_automatically(nint settings, int allowed);
    [LibraryImport(WebKit)] public static partial void webkit_settings_set_enable_developer_extras(nint settings, int enabled);
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)] public static partial void webkit_web_view_load_uri(nint view, string uri);
    /// <summary>
    /// The string still belongs to WebKit. It is bound as a pointer because a string return would
    /// make the marshaller free it.
    /// </summary>
    [LibraryImport(WebKit)] public static partial nint webkit_web_view_get_uri(nint view);
    [LibraryImport(WebKit)] public static partial nint webkit_web_view_get_website_data_manager(nint view);
    [LibraryImport(WebKit)] public static partial void webkit_website_data_manager_clear(nint manager, int types, long timespan, nint cancellable, nint callback, nint data);
    [LibraryImport(WebKit)] public static partial nint webkit_navigation_policy_decision_get_navigation_action(nint decision);
    [LibraryImport(WebKit)] public static partial nint webkit_navigation_action_get_request(nint action);
    [LibraryImport(WebKit)] public static partial nint webkit_uri_request_get_uri(nint request);
    [LibraryImport(WebKit)] public static partial void webkit_policy_decision_ignore(nint decision);
    [LibraryImport(WebKit)] public static partial void webkit_policy_decision_use(nint decision);
    [LibraryImport(WebKit)] public static partial nint webkit_javascript_result_get_js_value(nint result);
    /// <summary>
    /// Returns a new allocation that the caller must release with g_free.
    /// </summary>
    [LibraryImport(Jsc)] public static partial nint jsc_value_to_string(nint value);

    /// <summary>
    /// Copies the text into a managed string and frees nothing, so ownership of the pointer stays
    /// as it was; a null pointer gives null.
    /// </summary>
    public static string? Text(nint utf8) => utf8 == 0 ? null : Marshal.PtrToStringUTF8(utf8);
}
