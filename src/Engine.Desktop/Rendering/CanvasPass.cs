// The UI part of a frame: root canvases in their drawing order (camera canvases under the
// overlay ones), each element's mesh in hierarchy order with its vertex colours, text from
// the glyph atlas, clipping to the rectangle masks above an element (scroll views), and the
// mask shader's hole (by its program, or cut out of the geometry where programs are unavailable).
// Everything is placed on picture pixels, then through the letter-box onto the target's pixels.
// Depends on: Engine UI, TextRenderer, TextureCache, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;

sealed class CanvasPass
{
    readonly TextureCache _textures;
    readonly TextRenderer _text;
    readonly SkeletonDraw _skeletons;
    readonly List<Canvas> _roots = new();
    readonly Stack<ClipRect> _clips = new();
    readonly HashSet<Transform> _viewports = new();
    readonly MaskProgram _mask = new();
    readonly ScaledCopies _copies = new();
    readonly Action _rebind;
    FrameTarget _target;
    ClipRect _applied = ClipRect.None;
    PictureView _view;
    Projector _project;

    public CanvasPass(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
        _skeletons = new SkeletonDraw(textures);
        _rebind = () => _target.Bind();
    }

    /// <summary>Scaled copies of big pictures, for the renderer's owner to end frames and release.</summary>
    public ScaledCopies Copies => _copies;
    public bool UseCopies { get; set; } = true;
    /// <summary>Cut quads down to the part of their picture that is not transparent.</summary>
    public bool TrimQuads { get => _trim; set => _copies.Trim = _trim = value; }
    bool _trim = true;

    /// <summary>UI quads drawn in the last frame (glyphs included).</summary>
    public int QuadsDrawn { get; private set; }

    // Rectangle in target pixels (top-left origin); None means no clipping.
    readonly record struct ClipRect(int X, int Y, int W, int H, bool On)
    {
        public static readonly ClipRect None = new(0, 0, 0, 0, false);
        public ClipRect Intersect(ClipRect o)
        {
            if (!On) return o;
            if (!o.On) return this;
            int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
            int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
            return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0), true);
        }
    }

    // World point → picture pixel for one canvas → target pixel through the letter-box.
    readonly struct Projector
    {
        readonly bool _overlay;
        readonly Matrix4x4 _viewProjection;
        readonly float _vx, _vy, _vw, _vh, _pictureHeight;
        readonly PictureView _view;

        public Projector(Camera? camera, PictureView view)
        {
            _view = view;
            _pictureHeight = view.PictureHeight;
            _overlay = camera == null;
            if (camera == null)
            {
                _viewProjection = Matrix4x4.Identity;
                _vx = _vy = _vw = _vh = 0;
                return;
            }
            _viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
            var r = camera.PixelRect;
            (_vx, _vy, _vw, _vh) = (r.X, r.Y, r.Width, r.Height);
        }

        public NVector2 Apply(Vector3 world)
        {
            if (_overlay) return _view.Point(world.X, _pictureHeight - world.Y);
            var clip = _viewProjection * new Vector4(world.X, world.Y, world.Z, 1f);
            float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
            float sx = _vx + (clip.X / w + 1f) * 0.5f * _vw;
            float sy = _vy + (clip.Y / w + 1f) * 0.5f * _vh;
            return _view.Point(sx, _pictureHeight - sy);
        }
    }

    public void Draw(PictureView view, FrameTarget target)
    {
        _view = view;
        _target = target;
        QuadsDrawn = 0;
        _roots.Clear();
        foreach (var c in Canvas.AllEnabled)
            if (c.SortsOnItsOwn && c.IsActiveAndEnabled) _roots.Add(c); // nested canvases that sort on their own draw in their own turn
        // A stable order: the comparison ends on the enable serial, so ties cannot swap.
        _roots.Sort(Canvas.CompareDrawOrder);
        Gfx.BackfaceCulling(false);
        foreach (var canvas in _roots)
        {
            // A nested canvas is placed by its root: it draws the way its root does.
            var placing = canvas.RootCanvas;
            var camera = placing.RenderMode == RenderMode.ScreenSpaceOverlay ? null
                : placing.WorldCamera is { IsDestroyed: false } wc ? wc : Camera.Main;
            // A camera canvas without a camera draws as an overlay, as it is laid out.
            _project = new Projector(placing.RenderMode == RenderMode.ScreenSpaceOverlay ? null : camera, view);
            _clips.Clear();
            _clips.Push(ClipRect.None);
            _viewports.Clear();
            DrawTree(canvas.Transform, canvas);
        }
        ApplyClip(ClipRect.None);
        Gfx.Flush();
        Gfx.BackfaceCulling(true);
    }

    void DrawTree(Transform t, Canvas root)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        // A nested canvas that sorts on its own is drawn in its own turn.
        if (!ReferenceEquals(so, root.SceneObject) && so.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) return;

        // A scroll view clips its content to its viewport (itself when it names none), as
        // does a rectangle mask to what is below it.
        if (so.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
            _viewports.Add(scroll.Viewport is { IsDestroyed: false } vp ? vp.Transform : t);
        bool pushed = false;
        var clipBy = so.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask ? mask.RectTransform
            : _viewports.Contains(t) ? so.GetComponent<RectTransform>() : null;
        if (clipBy != null)
        {
            _clips.Push(_clips.Peek().Intersect(ScreenRect(clipBy)));
            pushed = true;
        }

        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } g) DrawGraphic(g);
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), root);
        // The caret goes over the field's text, which is one of its children.
        if (so.GetComponent<InputField>() is { IsFocused: true, IsActiveAndEnabled: true } field) DrawCaret(field);
        if (pushed) _clips.Pop();
    }

    ClipRect ScreenRect(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var r = rt.Rect;
        var m = rt.Transform.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
        foreach (var c in corners)
        {
            var p = _project.Apply(m.MultiplyPoint3x4(c));
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var r2 = PictureView.Round(x0, y0, x1, y1);
        return new ClipRect(r2.X, r2.Y, r2.Width, r2.Height, true);
    }

    void ApplyClip(ClipRect clip)
    {
        if (clip == _applied) return;
        Gfx.Flush();
        // GL counts scissor rows from the bottom of the target.
        Gfx.Scissor(clip.On ? new PixelRect(clip.X, _view.TargetHeight - (clip.Y + clip.H), clip.W, clip.H) : null);
        _applied = clip;
    }

    void DrawGraphic(Graphic g)
    {
        if (g is SkeletonGraphic skeleton)
        {
            DrawSkeleton(skeleton);
            return;
        }
        var mesh = g.GetMesh();
        if (mesh.Vertices.Count < 4) return;
        var clip = _clips.Peek();
        if (clip.On && (clip.W == 0 || clip.H == 0)) return;
        ApplyClip(clip);
        var m = g.Transform.LocalToWorldMatrix;
        if (g is Text text)
        {
            DrawText(text, mesh, m);
            return;
        }
        uint texture = Quads.WhiteTexture;
        Texture? source = null;
        switch (g)
        {
            case Image { Sprite: { IsDestroyed: false } s }:
                texture = _textures.Get(s.Texture).Id;
                source = s.Texture;
                break;
            case RawImage { Texture: { IsDestroyed: false } t }:
                texture = _textures.Get(t).Id;
                source = t;
                break;
        }
        if (MaskShader.Uses(g.Material))
        {
            DrawMask(g.Material!, mesh, m, texture);
            return;
        }
        var v = mesh.Vertices;
        // A render texture changes without a new version: never copied.
        if (UseCopies && v.Count == 4 && source is Texture2D && TryDrawCopy(source, texture, v, m)) return;
        // Transparent margins cost a software rasteriser as much as what shows: cut them off
        // (clamped pictures only: a repeating one shows its other side beyond an edge).
        bool trim = TrimQuads && source is Texture2D { WrapMode: TextureWrapMode.Clamp };
        var box = trim ? OpaqueBounds.Of((Texture2D)source!) : default;
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            // Engine texture coordinates count rows from the bottom; uploads start at the top row.
            var p0 = _project.Apply(m.MultiplyPoint3x4(v[q].Position));
            var p1 = _project.Apply(m.MultiplyPoint3x4(v[q + 1].Position));
            var p2 = _project.Apply(m.MultiplyPoint3x4(v[q + 2].Position));
            var p3 = _project.Apply(m.MultiplyPoint3x4(v[q + 3].Position));
            NVector2 uv0 = Uv(v[q].Uv), uv1 = Uv(v[q + 1].Uv), uv2 = Uv(v[q + 2].Uv), uv3 = Uv(v[q + 3].Uv);
            RColor c0 = C(v[q].Color), c1 = C(v[q + 1].Color), c2 = C(v[q + 2].Color), c3 = C(v[q + 3].Color);
            if (trim && OpaqueBounds.Trim(box, ref p0, ref p1, ref p2, ref p3, ref uv0, ref uv1, ref uv2, ref uv3, ref c0, ref c1, ref c2, ref c3) == OpaqueBounds.Cut.Nothing)
                continue;
            Quads.Draw(texture, p0, p1, p2, p3, uv0, uv1, uv2, uv3, c0, c1, c2, c3);
            QuadsDrawn++;
        }
    }

    // One upright quad (bottom-left, top-left, top-right, bottom-right) from a copy at its shown size.
    bool TryDrawCopy(Texture source, uint texture, List<UiVertex> v, Matrix4x4 m)
    {
        var bl = _project.Apply(m.MultiplyPoint3x4(v[0].Position));
        var tl = _project.Apply(m.MultiplyPoint3x4(v[1].Position));
        var tr = _project.Apply(m.MultiplyPoint3x4(v[2].Position));
        var br = _project.Apply(m.MultiplyPoint3x4(v[3].Position));
        const float E = 0.01f;
        bool upright = MathF.Abs(tl.X - bl.X) < E && MathF.Abs(tr.X - br.X) < E && MathF.Abs(tl.Y - tr.Y) < E && MathF.Abs(bl.Y - br.Y) < E
            && tl.Y < bl.Y && tl.X < tr.X;
        if (!upright) return false;
        NVector2 uvBl = Uv(v[0].Uv), uvTl = Uv(v[1].Uv), uvTr = Uv(v[2].Uv), uvBr = Uv(v[3].Uv);
        bool axisUv = MathF.Abs(uvTl.X - uvBl.X) < 1e-6f && MathF.Abs(uvTr.X - uvBr.X) < 1e-6f && MathF.Abs(uvTl.Y - uvTr.Y) < 1e-6f && MathF.Abs(uvBl.Y - uvBr.Y) < 1e-6f;
        if (!axisUv) return false;
        if (!_copies.TryDraw(source, texture, tl, br, uvTl, uvBr,
            C(v[1].Color), C(v[0].Color), C(v[3].Color), C(v[2].Color), _rebind)) return false;
        QuadsDrawn++;
        return true;
    }

    void DrawSkeleton(SkeletonGraphic g)
    {
        if (g.DrawList is not { VertexCount: > 0 } list) return;
        var clip = _clips.Peek();
        if (clip.On && (clip.W == 0 || clip.H == 0)) return;
        ApplyClip(clip);
        var m = g.Transform.LocalToWorldMatrix;
        var placed = _skeletons.PlaceBuffer(list);
        var pos = list.Positions;
        for (int i = 0; i < list.VertexCount; i++)
        {
            var p = _project.Apply(m.MultiplyPoint3x4(new Vector3(pos[i * 2], pos[i * 2 + 1], 0f)));
            placed[i * 3] = p.X;
            placed[i * 3 + 1] = p.Y;
        }
        _skeletons.DrawPlaced(list);
        QuadsDrawn += list.AttachmentCount;
    }

    /// <summary>The mask program, for the renderer's owner to release.</summary>
    public MaskProgram Mask => _mask;

    // The element everywhere but inside the material's hole rectangle (in the element's local units).
    void DrawMask(Material material, UiMesh mesh, Matrix4x4 m, uint texture)
    {
        var hole = MaskShader.Hole(material);
        var v = mesh.Vertices;
        if (_mask.Available)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in new[] { new Vector3(hole.XMin, hole.YMin, 0), new Vector3(hole.XMax, hole.YMax, 0), new Vector3(hole.XMin, hole.YMax, 0), new Vector3(hole.XMax, hole.YMin, 0) })
            {
                var p = _project.Apply(m.MultiplyPoint3x4(c));
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
            // The program sees target pixels from the bottom left.
            _mask.Begin(x0, _view.TargetHeight - y1, x1, _view.TargetHeight - y0);
            for (int q = 0; q + 3 < v.Count; q += 4) DrawPart(v, q, m, texture, new Rect(v[q].Position.X, v[q].Position.Y, v[q + 2].Position.X - v[q].Position.X, v[q + 2].Position.Y - v[q].Position.Y));
            _mask.End();
            return;
        }
        // Without the program: the parts of each quad outside the hole, as up to four quads.
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            float qx0 = v[q].Position.X, qy0 = v[q].Position.Y, qx1 = v[q + 2].Position.X, qy1 = v[q + 2].Position.Y;
            float hx0 = Math.Clamp(hole.XMin, qx0, qx1), hx1 = Math.Clamp(hole.XMax, qx0, qx1);
            float hy0 = Math.Clamp(hole.YMin, qy0, qy1), hy1 = Math.Clamp(hole.YMax, qy0, qy1);
            if (hx1 <= hx0 || hy1 <= hy0)
            {
                DrawPart(v, q, m, texture, new Rect(qx0, qy0, qx1 - qx0, qy1 - qy0));
                continue;
            }
            DrawPart(v, q, m, texture, new Rect(qx0, qy0, qx1 - qx0, hy0 - qy0));   // below
            DrawPart(v, q, m, texture, new Rect(qx0, hy1, qx1 - qx0, qy1 - hy1));   // above
            DrawPart(v, q, m, texture, new Rect(qx0, hy0, hx0 - qx0, hy1 - hy0));   // left
            DrawPart(v, q, m, texture, new Rect(hx1, hy0, qx1 - hx1, hy1 - hy0));   // right
        }
    }

    // Part r (local units) of the axis-aligned quad at v[q], its texture coordinates and colour interpolated.
    void DrawPart(List<UiVertex> v, int q, Matrix4x4 m, uint texture, Rect r)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var a = v[q];
        var b = v[q + 2];
        float w = b.Position.X - a.Position.X, h = b.Position.Y - a.Position.Y;
        Vector2 UvAt(float x, float y) => new(
            w != 0f ? a.Uv.X + (b.Uv.X - a.Uv.X) * (x - a.Position.X) / w : a.Uv.X,
            h != 0f ? a.Uv.Y + (b.Uv.Y - a.Uv.Y) * (y - a.Position.Y) / h : a.Uv.Y);
        var c = C(a.Color);
        float z = a.Position.Z;
        Quads.Draw(texture,
            _project.Apply(m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, z))), _project.Apply(m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, z))),
            _project.Apply(m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, z))), _project.Apply(m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, z))),
            Uv(UvAt(r.XMin, r.YMin)), Uv(UvAt(r.XMin, r.YMax)), Uv(UvAt(r.XMax, r.YMax)), Uv(UvAt(r.XMax, r.YMin)),
            c, c, c, c);
        QuadsDrawn++;
    }

    void DrawText(Text text, UiMesh mesh, Matrix4x4 m)
    {
        var atlas = _text.Atlas;
        if (atlas == null)
        {
            DrawTextWithoutFont(text, m);
            return;
        }
        var v = mesh.Vertices;
        var chars = mesh.Characters;
        float size = text.FontSize;
        // Rasterise at the size the text is shown at on the target, not in canvas units.
        var p0 = _project.Apply(m.MultiplyPoint3x4(v[0].Position));
        var p1 = _project.Apply(m.MultiplyPoint3x4(v[1].Position));
        var p3 = _project.Apply(m.MultiplyPoint3x4(v[3].Position));
        float localH = v[1].Position.Y - v[0].Position.Y;
        float pixelScale = localH > 0 ? NVector2.Distance(p0, p1) / localH : 1f;
        float shown = size * pixelScale;
        int px = GlyphAtlas.PixelSizeFor(shown);
        atlas.Require(text.Content, px);
        // Local units per rasterised pixel.
        float k = size / px;
        // Upright text (no rotation or shear on the way to the target) goes on whole pixels at
        // its rasterised size, which keeps small text sharp.
        bool upright = MathF.Abs(p1.X - p0.X) < 0.01f && MathF.Abs(p3.Y - p0.Y) < 0.01f && p1.Y < p0.Y && p3.X > p0.X;
        for (int q = 0, i = 0; q + 3 < v.Count && i < chars.Count; q += 4, i++)
        {
            if (!atlas.TryGet(chars[i], px, out var glyph) || glyph.Page < 0) continue;
            float left = v[q].Position.X, top = v[q + 1].Position.Y, z = v[q].Position.Z;
            float boxH = top - v[q].Position.Y;
            // The em box sits centred in the line box, like the measurer assumes.
            float gTop = top - (boxH - size) * 0.5f - glyph.OffsetY * k;
            float gLeft = left + glyph.OffsetX * k;
            float gRight = gLeft + glyph.Source.Width * k, gBottom = gTop - glyph.Source.Height * k;
            NVector2 tl, bl, br, tr;
            if (upright)
            {
                var at = _project.Apply(m.MultiplyPoint3x4(new Vector3(gLeft, gTop, z)));
                tl = new NVector2(MathF.Round(at.X), MathF.Round(at.Y));
                float w = glyph.Source.Width * k * pixelScale, h = glyph.Source.Height * k * pixelScale;
                if (shown <= GlyphAtlas.MaxPixelSize) (w, h) = (glyph.Source.Width, glyph.Source.Height);
                bl = new NVector2(tl.X, tl.Y + h);
                br = new NVector2(tl.X + w, tl.Y + h);
                tr = new NVector2(tl.X + w, tl.Y);
            }
            else
            {
                tl = _project.Apply(m.MultiplyPoint3x4(new Vector3(gLeft, gTop, z)));
                bl = _project.Apply(m.MultiplyPoint3x4(new Vector3(gLeft, gBottom, z)));
                br = _project.Apply(m.MultiplyPoint3x4(new Vector3(gRight, gBottom, z)));
                tr = _project.Apply(m.MultiplyPoint3x4(new Vector3(gRight, gTop, z)));
            }
            Quads.Draw(glyph.Texture, bl, tl, tr, br,
                new NVector2(glyph.U0, glyph.V1), new NVector2(glyph.U0, glyph.V0), new NVector2(glyph.U1, glyph.V0), new NVector2(glyph.U1, glyph.V1),
                C(v[q].Color), C(v[q + 1].Color), C(v[q + 2].Color), C(v[q + 3].Color));
            QuadsDrawn++;
        }
    }

    // No scalable font on this machine: raylib's built-in Latin font, line by line, upright.
    void DrawTextWithoutFont(Text text, Matrix4x4 m)
    {
        var r = text.RectTransform.Rect;
        float lineHeight = TextMetrics.LineHeight(text.FontSize) * (text.LineSpacing <= 0 ? 1 : text.LineSpacing);
        var tint = C((Color32)text.Color);
        foreach (var line in text.Lines)
        {
            var topLeft = _project.Apply(m.MultiplyPoint3x4(new Vector3(r.XMin + line.X, r.YMax - line.Y, 0)));
            var below = _project.Apply(m.MultiplyPoint3x4(new Vector3(r.XMin + line.X, r.YMax - line.Y - lineHeight, 0)));
            float scale = lineHeight > 0 ? NVector2.Distance(topLeft, below) / lineHeight : 1f;
            _text.DrawRun(text.Content.AsSpan(line.Start, line.Length), topLeft.X, topLeft.Y, lineHeight, text.FontSize, tint, scale);
        }
    }

    // A thin bar before the caret's character, blinking twice a second.
    void DrawCaret(InputField field)
    {
        if (field.TextComponent is not { IsActiveAndEnabled: true } text) return;
        if ((int)(Time.UnscaledTime * 2f) % 2 == 1) return;
        var lines = text.Lines;
        var r = text.RectTransform.Rect;
        var measurer = TextMetrics.Measurer;
        float lineHeight = measurer.LineHeight(text.FontSize) * (text.LineSpacing <= 0 ? 1 : text.LineSpacing);
        int caret = Math.Clamp(field.CaretPosition, 0, text.Content.Length);
        float x, top;
        if (lines.Count == 0)
        {
            x = text.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
                _ => r.XMin,
            };
            top = text.Alignment switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.Center.Y + lineHeight / 2,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.YMin + lineHeight,
                _ => r.YMax,
            };
        }
        else
        {
            var line = lines[^1];
            foreach (var l in lines)
                if (caret <= l.Start + l.Length) { line = l; break; }
            x = r.XMin + line.X;
            int end = Math.Min(caret, line.Start + line.Length);
            for (int i = line.Start; i < end; i++) x += measurer.Advance(text.Content[i], text.FontSize);
            top = r.YMax - line.Y;
        }
        float w = Math.Max(1f, text.FontSize / 12f);
        var m = text.Transform.LocalToWorldMatrix;
        var c = C((Color32)text.Color);
        Quads.Draw(Quads.WhiteTexture,
            _project.Apply(m.MultiplyPoint3x4(new Vector3(x, top - lineHeight, 0))),
            _project.Apply(m.MultiplyPoint3x4(new Vector3(x, top, 0))),
            _project.Apply(m.MultiplyPoint3x4(new Vector3(x + w, top, 0))),
            _project.Apply(m.MultiplyPoint3x4(new Vector3(x + w, top - lineHeight, 0))),
            NVector2.Zero, NVector2.Zero, NVector2.Zero, NVector2.Zero, c, c, c, c);
        QuadsDrawn++;
    }

    static NVector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    static RColor C(Color32 c) => new(c.R, c.G, c.B, c.A);
}
