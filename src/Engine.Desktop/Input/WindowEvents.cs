// The window system's key and mouse-button events, in the order they came, queued between
// frames. raylib keeps only the state at the end of each poll, so a press and release that
// arrive together (a touchpad tap, a synthetic click) leave no trace in it. Its window
// library's callback setters are in the native library but not exported: they are found in
// the library's own symbol table (NativeInternals), our callbacks are chained in front of
// raylib's, and raylib goes on seeing every event as before. Where that is not possible (a
// stripped build, another platform) the queue stays off and input falls back to the
// per-frame state. Depends on: raylib's native library.
using System.Runtime.InteropServices;

namespace Corvane.Engine.Desktop;

/// <summary>One key or mouse-button transition as the window system delivered it. A button's
/// transition carries where the pointer was at that moment (window pixels; NaN before the
/// pointer was first seen), so a click replayed a frame later still lands where it was made.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int Code, bool Down, float X = 0, float Y = 0);

public enum WindowEventKind : byte { Key, MouseButton }

public static unsafe class WindowEvents
{
    static readonly List<WindowEvent> s_queue = new(64);
    static delegate* unmanaged<nint, int, int, int, int, void> s_rayKey;
    static delegate* unmanaged<nint, int, int, int, void> s_rayButton;
    static delegate* unmanaged<nint, double, double, void> s_rayCursor;
    // Where the window system last put the pointer; NaN until it has said.
    static double s_x = double.NaN, s_y = double.NaN;
    static bool s_installed;

    /// <summary>True once the callbacks are in place: <see cref="Queue"/> holds every transition.</summary>
    public static bool Installed => s_installed;

    /// <summary>Transitions not yet replayed into the engine, oldest first.</summary>
    public static List<WindowEvent> Queue => s_queue;

    /// <summary>Chains the callbacks in front of raylib's for the open window. Returns false,
    /// with the reason, when the native library does not allow it.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (s_installed) return true;
        if (!NativeInternals.TryResolve(out var fn, out reason, "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback"))
            return false;
        var getContext = (delegate* unmanaged<nint>)fn["glfwGetCurrentContext"];
        var setKey = (delegate* unmanaged<nint, nint, nint>)fn["glfwSetKeyCallback"];
        var setButton = (delegate* unmanaged<nint, nint, nint>)fn["glfwSetMouseButtonCallback"];
        var setCursor = (delegate* unmanaged<nint, nint, nint>)fn["glfwSetCursorPosCallback"];
        var window = getContext();
        if (window == 0)
        {
            reason = "no window is open";
            return false;
        }
        s_rayKey = (delegate* unmanaged<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        s_rayButton = (delegate* unmanaged<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
        s_rayCursor = (delegate* unmanaged<nint, double, double, void>)setCursor(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
        s_installed = true;
        return true;
    }

    /// <summary>The window closed: the callbacks went with it.</summary>
    public static void Uninstall()
    {
        s_installed = false;
        s_rayKey = null;
        s_rayButton = null;
        s_rayCursor = null;
        s_x = s_y = double.NaN;
        s_queue.Clear();
    }

    // Called on the frame thread from inside the window library's event poll.
    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // 1 press, 0 release; 2 (repeat) is not a transition.
        if (action is 0 or 1 && key >= 0) s_queue.Add(new WindowEvent(WindowEventKind.Key, key, action == 1));
        if (s_rayKey != null) s_rayKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action is 0 or 1 && button >= 0)
        {
            s_queue.Add(new WindowEvent(WindowEventKind.MouseButton, button, action == 1, (float)s_x, (float)s_y));
        }
        if (s_rayButton != null) s_rayButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnCursor(nint window, double x, double y)
    {
        s_x = x;
        s_y = y;
        if (s_rayCursor != null) s_rayCursor(window, x, y);
    }

}
