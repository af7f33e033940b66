// Draws a frame by what changed since the one before. The frame is recorded, compared with the
// last one, and only the rectangles that changed are drawn again, into a kept copy of the window
// that is then copied into the back buffer (what a back buffer holds after a swap is not ours to
// keep). A software rasteriser pays for every pixel it fills: a title screen where a few fish and
// bubbles move costs a fraction of drawing it whole. When much changes, the frame goes straight
// into the window as before. Depends on: FrameRecording, DamageRects, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

sealed unsafe class ChangedRegions : IDisposable
{
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    FrameRecording _last = new(), _now = new();
    // _last is the frame shown before this one.
    bool _lastValid;
    RenderTexture2D _kept;
    // _kept holds _last's pixels.
    bool _keptValid;
    readonly List<PixelRect> _damage = new();
    readonly List<PixelRect> _rects = new();
    // Frames in a row that changed little.
    int _littleRun;

    const int SettleFrames = SceneRenderer.SettleFrames;

    /// <summary>Window pixels drawn again in the last frame.</summary>
    public long RedrawnPixels { get; private set; }
    /// <summary>Rectangles the last frame was drawn again in; 0 when drawn whole.</summary>
    public int Rects { get; private set; }

    /// <summary>Records <paramref name="draw"/> and puts the frame in the window, drawing again only what changed.</summary>
    public void Draw(int width, int height, Action draw, float wholeShare, int maxRects)
    {
        Gfx.StartRecording(_now, width, height);
        try
        {
            draw();
        }
        finally
        {
            Gfx.StopRecording();
        }
        _damage.Clear();
        if (_lastValid) _now.ChangedSince(_last, _damage);
        else _damage.Add(_now.Whole);
        DamageRects.Merge(_damage, maxRects, _rects);
        long whole = (long)width * height;
        bool little = DamageRects.Area(_rects) <= wholeShare * whole;
        _littleRun = little ? _littleRun + 1 : 0;
        // Going back to the kept frame costs a whole redraw and a copy: only once little has
        // changed for a few frames, so a scene hovering at the share does not pay it every other frame.
        if (!little || (!_keptValid && _littleRun < SettleFrames))
        {
            _now.Replay(_now.Whole);
            _keptValid = false;
            RedrawnPixels = whole;
            Rects = 0;
        }
        else
        {
            Keep(width, height);
            if (!_keptValid)
            {
                _rects.Clear();
                _rects.Add(_now.Whole);
            }
            if (_rects.Count > 0)
            {
                Raylib.BeginTextureMode(_kept);
                foreach (var r in _rects) _now.Replay(r);
                Raylib.EndTextureMode();
            }
            _keptValid = true;
            CopyToWindow(width, height);
            RedrawnPixels = DamageRects.Area(_rects);
            Rects = _rects.Count;
        }
        (_last, _now) = (_now, _last);
        _lastValid = true;
    }

    /// <summary>The next frame is drawn whole (it was drawn some other way).</summary>
    public void Forget()
    {
        _lastValid = false;
        _keptValid = false;
    }

    public void CountWhole(int width, int height)
    {
        RedrawnPixels = (long)width * height;
        Rects = 0;
    }

    void Keep(int width, int height)
    {
        if (_kept.Id != 0 && _kept.Texture.Width == width && _kept.Texture.Height == height) return;
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _kept = Raylib.LoadRenderTexture(width, height);
        _keptValid = false;
    }

    // Row for row: the kept frame and the window count rows from the bottom alike.
    void CopyToWindow(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _kept.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        Blit(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    // The binding declares raylib's blit without its arguments: called by its export instead.
    static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Blit =
        (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(
            System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null), "rlBlitFramebuffer");

    public void Dispose()
    {
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _kept = default;
        Forget();
    }
}
