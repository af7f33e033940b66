// The world part of a frame: every enabled camera in depth order draws the sprite, skeleton and quad
// renderers on the layers it sees, back to front, into its render texture or the frame's target, where
// its viewport is its pixel rectangle carried through the letter-box (the projection stays in picture
// units); debug lines and editor shapes follow in development mode. Depends on: Engine cameras and renderers, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector3 = System.Numerics.Vector3;
using RColor = Raylib_cs.Color;

/// <summary>
/// Sets up, fills and restores GPU state for one camera at a time, so a later camera or pass starts
/// from the frame's own target. Draw picks the viewport and target, clears, loads the camera's
/// matrices and calls DrawSprites, which filters renderers into _visible, sorts _keys that index
/// into that list, and hands each renderer to its drawing method. Both buffers are scratch shared
/// by all cameras and refilled for each one, so nothing may keep them past the call. Vertices are
/// batched, so flushes must surround the changes of viewport and matrices.
/// </summary>
sealed class WorldPass
{
    readonly TextureCache _textures;
    readonly List<Renderer> _visible = new();
    readonly SkeletonDraw _skeletons;
    /// <summary>
    /// Only the first n entries belong to the current camera; whatever lies beyond is left from
    /// earlier calls. The array grows and is not shrunk.
    /// </summary>
    SortKey[] _keys = new SortKey[256];

    /// <summary>
    /// Index is a position in _visible, so a key means nothing once that list is cleared.
    /// </summary>
    readonly struct SortKey : IComparable<SortKey>
    {
        public readonly int Layer, Order, Index;
        public readonly float Depth;
        public SortKey(int layer, int order, float depth, int index) { Layer = layer; Order = order; Depth = depth; Index = index; }

        // Lower layer and order first; within one, farther from the camera first; then enable order.
        public int CompareTo(SortKey o)
        {
            if (Layer != o.Layer) return Layer.CompareTo(o.Layer);
            if (Order != o.Order) return Order.CompareTo(o.Order);
            // The operands are swapped to sort descending: depth 5 comes before depth 2, so the
            // nearer one is painted over it.
            if (Depth != o.Depth) return o.Depth.CompareTo(Depth);
            // Array.Sort is not stable; the unique index keeps equal keys from swapping places
            // between frames and flickering.
            return Index.CompareTo(o.Index);
        }
    }

    public WorldPass(TextureCache textures)
    {
        _textures = textures;
        _skeletons = new SkeletonDraw(textures);
    }

    /// <summary>Sprites drawn in the last frame, over all cameras.</summary>
    public int SpritesDrawn { get; private set; }
    /// <summary>Skeleton attachments drawn in the last frame, over all cameras.</summary>
    public int SkeletonAttachmentsDrawn { get; private set; }

    public void Draw(FrameTarget frame, PictureView view, bool debug)
    {
        // Reset once, outside the camera loop, so a sprite drawn by two cameras counts twice.
        SpritesDrawn = 0;
        SkeletonAttachmentsDrawn = 0;
        foreach (var camera in Camera.AllCameras)
        {
            // A camera whose target texture was destroyed draws into the frame, like a camera
            // without one.
            var rt = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
            var pr = camera.PixelRect;
            // Pixel rectangle from the bottom left, as GL's viewport and scissor want it.
            PixelRect vp;
            int tw, th;
            if (rt != null)
            {
                // A render texture has no letter-box, so the camera's rectangle is only rounded to
                // whole pixels.
                vp = new PixelRect((int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height));
                (tw, th) = (rt.Width, rt.Height);
            }
            else
            {
                vp = view.ViewportFromBottom(pr.X, pr.Y, pr.Width, pr.Height);
                (tw, th) = (frame.Width, frame.Height);
            }
            // Skipping here is safe for state: nothing has been bound or changed yet for this
            // camera.
            if (vp.IsEmpty) continue;

            // The target is created or resized before it is bound. On the other branch, vertices
            // still batched must be drawn before the clear and the new viewport.
            if (rt != null) Gfx.BeginOffscreen(_textures.Target(rt));
            else Gfx.Flush();
            Clear(camera, vp, tw, th);
            Gfx.Viewport(vp);
            // A negative scale or a view from behind reverses a quad's winding, and culling would
            // then drop it.
            Gfx.BackfaceCulling(false);
            Gfx.BeginCamera(camera.ProjectionMatrix, camera.WorldToCameraMatrix);

            DrawSprites(camera);
            if (debug)
            {
                KitDebugPass.DrawWorld();
                DrawDebug();
            }

            // Must come before EndCamera: the batch is drawn with the matrices loaded at the
            // flush.
            Gfx.Flush();
            Gfx.EndCamera();
            Gfx.BackfaceCulling(true);
            if (rt != null)
            {
                Gfx.EndOffscreen();
                frame.Bind();
            }
            else Gfx.Viewport(new PixelRect(0, 0, frame.Width, frame.Height));
        }
    }

    // Only the camera's rectangle: the bars around the letter-box stay black.
    static void Clear(Camera camera, PixelRect r, int tw, int th)
    {
        // With other clear flags the earlier cameras' picture stays and this one draws over it.
        // Skybox clears to the plain background colour.
        if (camera.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return;
        var c = ToRaylib(camera.BackgroundColor);
        bool whole = r.X == 0 && r.Y == 0 && r.Width == tw && r.Height == th;
        // A GL clear ignores the viewport, so a partial rectangle needs the scissor to limit it.
        if (!whole) Gfx.Scissor(r);
        Gfx.Clear(c);
        if (!whole) Gfx.Scissor(null);
    }

    void DrawSprites(Camera camera)
    {
        _visible.Clear();
        int mask = camera.CullingMask;
        var renderers = Renderer.AllEnabled;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Dropping renderers with nothing to show also guarantees the non-null sprite,
            // material, texture and draw list that the drawing methods assume with "!".
            bool drawn = r switch
            {
                SpriteRenderer sr => sr.Sprite is { IsDestroyed: false },
                SkeletonRenderer sk => sk.DrawList is { VertexCount: > 0 },
                QuadRenderer qr => qr.SharedMaterial?.MainTexture != null,
                _ => false,
            };
            // Layer 5 tests bit 32 of the mask.
            if (!drawn || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            _visible.Add(r);
        }
        int n = _visible.Count;
        if (n == 0) return;
        // At least doubles: 300 visible renderers turn 256 keys into 512.
        if (_keys.Length < n) _keys = new SortKey[Math.Max(n, _keys.Length * 2)];
        var camPos = camera.Transform.Position;
        var camFwd = camera.Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            var sr = _visible[i];
            // Distance along the view direction, not straight-line distance; it is negative behind
            // the camera.
            float depth = Vector3.Dot(sr.Transform.Position - camPos, camFwd);
            _keys[i] = new SortKey(SortingLayers.OrderOf(sr.SortingLayerName), sr.SortingOrder, depth, i);
        }
        // The range matters: stale keys past n would otherwise be sorted in.
        Array.Sort(_keys, 0, n);
        for (int k = 0; k < n; k++)
        {
            switch (_visible[_keys[k].Index])
            {
                case SpriteRenderer sr:
                    DrawSprite(sr);
                    SpritesDrawn++;
                    break;
                case QuadRenderer qr:
                    DrawQuad(qr);
                    SpritesDrawn++;
                    break;
                case SkeletonRenderer sk:
                    _skeletons.DrawWorld(sk.DrawList!, sk.Transform.LocalToWorldMatrix);
                    SkeletonAttachmentsDrawn += sk.DrawList!.AttachmentCount;
                    break;
            }
        }
    }

    void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var texture = _textures.Get(sprite.Texture);
        var b = sr.LocalBounds;
        var m = sr.Transform.LocalToWorldMatrix;
        var bl = m.MultiplyPoint3x4(new Vector3(b.XMin, b.YMin, 0));
        var tl = m.MultiplyPoint3x4(new Vector3(b.XMin, b.YMax, 0));
        var tr = m.MultiplyPoint3x4(new Vector3(b.XMax, b.YMax, 0));
        var br = m.MultiplyPoint3x4(new Vector3(b.XMax, b.YMin, 0));
        var src = sprite.SourceRectTopDown;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Source X 64, width 32 in a 256-texel texture gives u0 0.25 and u1 0.375; v0 is the top
        // edge.
        float u0 = src.X / tw, u1 = (src.X + src.Width) / tw, v0 = src.Y / th, v1 = (src.Y + src.Height) / th;
        // Flipping swaps texture edges only, so the sprite mirrors within unchanged corners.
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        Quads.Draw3(texture.Id, N(tl), N(bl), N(br), N(tr), u0, v0, u1, v1, ToRaylib(sr.Color));
    }

    // A quad shows its material's main texture tinted by the material's colour. Render targets hold
    // their rows bottom-up, uploaded textures top-down.
    void DrawQuad(QuadRenderer qr)
    {
        var material = qr.SharedMaterial!;
        var source = material.MainTexture!;
        var texture = _textures.Get(source);
        var b = qr.LocalBounds;
        var m = qr.Transform.LocalToWorldMatrix;
        var bl = m.MultiplyPoint3x4(new Vector3(b.XMin, b.YMin, 0));
        var tl = m.MultiplyPoint3x4(new Vector3(b.XMin, b.YMax, 0));
        var tr = m.MultiplyPoint3x4(new Vector3(b.XMax, b.YMax, 0));
        var br = m.MultiplyPoint3x4(new Vector3(b.XMax, b.YMin, 0));
        float v0 = 0f, v1 = 1f;
        if (source is RenderTexture) (v0, v1) = (1f, 0f);
        Quads.Draw3(texture.Id, N(tl), N(bl), N(br), N(tr), 0f, v0, 1f, v1, ToRaylib(material.Color));
    }

    /// <summary>
    /// Emits world positions, so it must run while the camera's matrices are loaded.
    /// </summary>
    static void DrawDebug()
    {
        var lines = DebugLines.Lines;
        var shapes = EditorDraw.Shapes;
        if (lines.Count == 0 && shapes.Count == 0) return;
        // Texels multiply the vertex colour, so white leaves line colours unchanged.
        Rlgl.SetTexture(Quads.WhiteTexture);
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++) Line(lines[i].Start, lines[i].End, lines[i].Color);
        foreach (var s in shapes)
        {
            switch (s.Kind)
            {
                case EditorShapeKind.Line:
                    Line(s.A, s.B, s.Color);
                    break;
                // Solid kinds are drawn as the same outlines as wire ones.
                case EditorShapeKind.WireSphere:
                case EditorShapeKind.Sphere:
                    Circle(s.A, s.Radius, Vector3.Right, Vector3.Up, s.Color);
                    Circle(s.A, s.Radius, Vector3.Right, Vector3.Forward, s.Color);
                    Circle(s.A, s.Radius, Vector3.Up, Vector3.Forward, s.Color);
                    break;
                case EditorShapeKind.WireCube:
                case EditorShapeKind.Cube:
                    Box(s.A, s.B, s.Color);
                    break;
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// Call only between Rlgl.Begin and End; the colour applies to the vertices that follow it.
    /// </summary>
    static void Line(Vector3 a, Vector3 b, Color c)
    {
        var rc = ToRaylib(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    /// <summary>
    /// u and v must be perpendicular unit vectors, or the result is an ellipse. The last segment
    /// ends at a full turn, closing the loop.
    /// </summary>
    static void Circle(Vector3 centre, float r, Vector3 u, Vector3 v, Color c)
    {
        const int Segments = 32;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            Line(centre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * r, centre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * r, c);
        }
    }

    static void Box(Vector3 centre, Vector3 size, Color c)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits of i choose the sides: i = 5 (binary 101) is +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            p[i] = centre + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // Joins corners differing in one bit, only from the side where it is clear, so each of the
        // 12 edges is drawn once.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(p[i], p[i | bit], c);
    }

    static NVector3 N(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Clamped before the cast because a byte would wrap: 1.2 gives 306, which becomes 255 rather
    /// than 50.
    /// </summary>
    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
