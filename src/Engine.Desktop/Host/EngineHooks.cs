// The few engine settings the host reads and writes, in one place: screen size, frame rate,
// the quit request and quit path, the text measurer.
namespace Corvane.Engine.Desktop;

static class EngineHooks
{
    /// <summary>The game sees a screen of the picture's size, whatever the window's.</summary>
    public static void ScreenSize(int width, int height) => Screen.SetSize(width, height);

    public static void TargetFrameRate(int fps) => Application.TargetFrameRate = fps;

    /// <summary>The rate the game asks for now; 0 for "as fast as the display allows".</summary>
    public static int CurrentTargetFrameRate() => Math.Max(0, Application.TargetFrameRate);

    public static bool QuitRequested => Application.IsQuitRequested;

    /// <summary>The engine's quit path: quitting handlers, preferences saved. Runs once.</summary>
    public static void RunQuitPath() => Application.Quit();

    /// <summary>UI layout measures with the window's font; null puts the headless estimate back.</summary>
    public static void UseTextMeasurer(FontTextMeasurer? measurer) => TextMetrics.Measurer = measurer!;
}
