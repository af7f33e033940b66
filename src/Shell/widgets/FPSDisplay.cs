// FPSDisplay: the smoothed frame time and frame rate in a small box of the immediate-mode
// overlay, refreshed once a second so the figures can be read.
// Depends on: Engine time and overlay.
using System.Globalization;
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class FPSDisplay : Behaviour, IOverlayGui
{
    static readonly Rect Area = new(0, 100, 130, 30);

    /// <summary>Smoothed frame time in seconds.</summary>
    [NonSerialized] public float deltaTime;
    /// <summary>When the text was last refreshed (unscaled seconds).</summary>
    [NonSerialized] public float lastTime;
    [NonSerialized] public string text = "";

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    public void OnOverlay()
    {
        float now = Time.UnscaledTime;
        if (now - lastTime > 1f && deltaTime > 0f)
        {
            text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
            lastTime = now;
        }
        Overlay.Box(Area, text);
    }
}
