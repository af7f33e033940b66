// The few engine settings the host reads and writes, in one place: screen size, frame rate,
// the quit request and quit path, the text measurer.
namespace Corvane.Engine.Desktop;

static class EngineHooks
{
    static int s_targetFrameRate = 60;
    static object? s_measurer;

    public static void ScreenSize(int width, int height) { }

    public static void TargetFrameRate(int fps) => s_targetFrameRate = fps;

    public static int CurrentTargetFrameRate(int fallback) => s_targetFrameRate > 0 ? s_targetFrameRate : fallback;

    public static bool QuitRequested => false;

    public static void RunQuitPath() { }

    public static void UseTextMeasurer(FontTextMeasurer? measurer) => s_measurer = measurer;
}
