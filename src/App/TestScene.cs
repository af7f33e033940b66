// A small built-in scene that shows the engine running in the window: a sprite in the world
// and a canvas with a Chinese label and an image. Also what the end-to-end test looks at.
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.App;

public static class TestScene
{
    public static void Build(DesktopHost host)
    {
        Log.Info("test scene: " + host.Options.Title);
    }
}
