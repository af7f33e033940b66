// Per-engine state of the presentation layer (tweens, canvases, pointer events, overlay,
// renderers, audio, animation) and the frame phases it joins. Each engine gets its own set,
// made on first use, so headless tests that build a fresh engine start from nothing.
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>The presentation systems of one engine and their places in the frame.</summary>
public sealed class Presentation : IFrameSystem
{
    static readonly ConditionalWeakTable<World, Presentation> s_byEngine = new();

    /// <summary>Runs first in the draw phase, so the back-end's drawer (a later order) sees this frame's overlay.</summary>
    public const int OverlayDrawOrder = -1000;

    internal readonly TweenRunner Tweens = new();
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly EventSystem Events = new();
    internal readonly AudioMixerModel Audio = new();
    internal readonly AnimationRunner Animation = new();
    internal readonly DebugDraw Debug = new();
    internal int CanvasSerial;
    // Enabled behaviours implementing IOverlayGui or IEditorOverlay, in the order they were enabled.
    internal readonly List<Behaviour> OverlayClients = new();

    internal void AddOverlayClient(Behaviour b) { if (!OverlayClients.Contains(b)) OverlayClients.Add(b); }
    internal void RemoveOverlayClient(Behaviour b) => OverlayClients.Remove(b);

    static Presentation() => World.ResetHooks += Overlay.ResetState;

    Presentation(World engine)
    {
        engine.AddSystem(FramePhase.BeforeUpdate, this, 0);
        engine.AddSystem(FramePhase.LateUpdate, this, 0);
        engine.AddSystem(FramePhase.Draw, this, OverlayDrawOrder);
        engine.AddSystem(FramePhase.EndOfFrame, this, 0);
    }

    /// <summary>The presentation systems of <see cref="World.Current"/>.</summary>
    public static Presentation Current => s_byEngine.GetValue(World.Current, static e => new Presentation(e));

    /// <summary>The presentation systems of an engine.</summary>
    public static Presentation Of(World engine) => s_byEngine.GetValue(engine, static e => new Presentation(e));

    public void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.BeforeUpdate:
                Events.Process();
                break;
            case FramePhase.LateUpdate:
                Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
                Animation.Update(Time.DeltaTime);
                Audio.Update(Time.UnscaledDeltaTime); // a clip plays at its own pace, whatever the time scale
                break;
            case FramePhase.Draw:
                Canvas.ForceUpdateCanvases();
                Overlay.RunPass(this);
                if (EditorDraw.Enabled) EditorDraw.Collect();
                break;
            case FramePhase.EndOfFrame:
                Debug.Expire(Time.DeltaTime);
                break;
        }
    }
}

static class PresentationBootstrap
{
    // Every engine draws its overlay and advances its tweens from its first frame, whether or not
    // anything touched the presentation layer yet. The engine library is the one place that can do
    // this; it only joins frame phases and touches nothing order-sensitive.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        World.ResetHooks += static () => _ = Presentation.Current;
        _ = Presentation.Current;
    }
}
