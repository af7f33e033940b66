// Development drawing: debug lines with a colour and a lifetime, and editor overlays (lines,
// wire and solid spheres) that components add each frame. The back-end draws both in
// development mode only; release builds keep no lines.
namespace Corvane.Engine;

/// <summary>A line in world space to draw until <see cref="ExpiresIn"/> runs out.</summary>
public struct DebugLine
{
    public Vector3 Start, End;
    public Color Color;
    /// <summary>Seconds left; a line with no duration is drawn for one frame.</summary>
    public float ExpiresIn;
    public bool DepthTest;
}

public enum EditorShapeKind { Line, WireSphere, Sphere, WireCube, Cube }

/// <summary>One editor overlay shape of this frame.</summary>
public readonly struct EditorShape
{
    public EditorShape(EditorShapeKind kind, Vector3 a, Vector3 b, float radius, Color color)
    { Kind = kind; A = a; B = b; Radius = radius; Color = color; }
    public EditorShapeKind Kind { get; }
    /// <summary>Line start, or the centre of a sphere or cube.</summary>
    public Vector3 A { get; }
    /// <summary>Line end, or the size of a cube.</summary>
    public Vector3 B { get; }
    public float Radius { get; }
    public Color Color { get; }
}

/// <summary>A component that adds editor overlay shapes once per frame while it is enabled.</summary>
public interface IEditorOverlay
{
    void OnDrawOverlay();
}

internal sealed class DebugDraw
{
    public readonly List<DebugLine> Lines = new();
    public readonly List<EditorShape> Shapes = new();

    // After drawing: lines whose time ran out go; this frame's shapes are redrawn next frame by their owners.
    public void Expire(float dt)
    {
        int w = 0;
        for (int i = 0; i < Lines.Count; i++)
        {
            var l = Lines[i];
            l.ExpiresIn -= dt;
            if (l.ExpiresIn > 0f) Lines[w++] = l;
        }
        Lines.RemoveRange(w, Lines.Count - w);
        Shapes.Clear();
    }
}

/// <summary>Debug lines; visible in development views only.</summary>
public static class DebugLines
{
    /// <summary>Off: lines are dropped at once (release builds).</summary>
    public static bool LinesEnabled { get; set; } = true;

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        if (!LinesEnabled) return;
        Presentation.Current.Debug.Lines.Add(new DebugLine { Start = start, End = end, Color = color, ExpiresIn = MathF.Max(duration, 0f) + 1e-6f, DepthTest = depthTest });
    }

    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.White);

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/> (its length included).</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
        => DrawLine(start, start + direction, color, duration, depthTest);

    /// <summary>The lines to draw this frame.</summary>
    public static IReadOnlyList<DebugLine> Lines => Presentation.Current.Debug.Lines;
}

/// <summary>Editor overlay shapes; components implementing <see cref="IEditorOverlay"/> add them each frame.</summary>
public static class EditorDraw
{
    /// <summary>On in development mode: the overlay components are asked for shapes each frame.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Colour of the shapes added next.</summary>
    public static Color Color { get; set; } = Color.White;

    public static void Line(Vector3 from, Vector3 to) => Add(new EditorShape(EditorShapeKind.Line, from, to, 0f, Color));
    public static void WireSphere(Vector3 centre, float radius) => Add(new EditorShape(EditorShapeKind.WireSphere, centre, default, radius, Color));
    public static void Sphere(Vector3 centre, float radius) => Add(new EditorShape(EditorShapeKind.Sphere, centre, default, radius, Color));
    public static void WireCube(Vector3 centre, Vector3 size) => Add(new EditorShape(EditorShapeKind.WireCube, centre, size, 0f, Color));
    public static void Cube(Vector3 centre, Vector3 size) => Add(new EditorShape(EditorShapeKind.Cube, centre, size, 0f, Color));

    /// <summary>This frame's shapes, after the overlay components ran.</summary>
    public static IReadOnlyList<EditorShape> Shapes => Presentation.Current.Debug.Shapes;

    static void Add(in EditorShape s) => Presentation.Current.Debug.Shapes.Add(s);

    [ThreadStatic] static List<IEditorOverlay>? t_clients;

    // Draw phase: asks every enabled overlay component for its shapes.
    internal static void Collect()
    {
        var list = t_clients ??= new List<IEditorOverlay>();
        list.Clear();
        foreach (var b in Presentation.Current.OverlayClients)
            if (b is IEditorOverlay e) list.Add(e);
        foreach (var c in list)
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            Color = Color.White;
            try { c.OnDrawOverlay(); }
            catch (Exception e) { Log.Exception(e); }
        }
        list.Clear();
    }
}
