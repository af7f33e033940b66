// The fragment program of the UI mask shader: the image is drawn everywhere but inside the hole
// rectangle, with a soft edge of a pixel or two. Loaded on first use (it needs the window's GL
// context); when the driver refuses it, Available is false and the canvas pass cuts the hole out
// of the geometry instead. Depends on: raylib.
using Raylib_cs;

using RShader = Raylib_cs.Shader;

namespace Corvane.Engine.Desktop;

public sealed class MaskProgram : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 hole;   // x0, y0, x1, y1 in target pixels from the bottom left
        uniform float feather;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = gl_FragCoord.xy;
            // Distance outside the hole: 0 inside, growing away from its edges.
            vec2 d = max(hole.xy - p, p - hole.zw);
            float outside = max(d.x, d.y);
            c.a *= clamp(outside / max(feather, 0.0001) + 0.5, 0.0, 1.0);
            finalColor = c;
        }
        """;

    RShader _shader;
    int _holeLoc = -1, _featherLoc = -1;
    bool _loaded;

    /// <summary>Draw every mask with the geometry fallback (also what happens when the program cannot load).</summary>
    public static bool ForceFallback { get; set; }

    /// <summary>True when the program compiled and linked.</summary>
    public bool Available
    {
        get
        {
            if (ForceFallback) return false;
            Load();
            return _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        }
    }

    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        try
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _holeLoc = Raylib.GetShaderLocation(_shader, "hole");
            _featherLoc = Raylib.GetShaderLocation(_shader, "feather");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("mask shader unavailable, drawing masks without it: " + e.Message);
            _shader = default;
        }
    }

    /// <summary>Starts drawing with the program; <paramref name="hole"/> in target pixels from the bottom left.</summary>
    public void Begin(float x0, float y0, float x1, float y1, float feather = 1.5f) =>
        Gfx.BeginMask(this, new System.Numerics.Vector4(x0, y0, x1, y1), feather);

    public void End() => Gfx.EndMask();

    // The program current with its hole, on what raylib draws next (its batch drawn already).
    internal void Apply(System.Numerics.Vector4 hole, float feather)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _holeLoc, hole, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _featherLoc, feather, ShaderUniformDataType.Float);
    }

    internal static void Unapply() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (_loaded && _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
