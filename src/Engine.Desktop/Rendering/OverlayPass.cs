// The immediate-mode overlay, drawn last: the fills and texts its clients recorded this frame,
// in screen pixels from the top-left, each clipped to its area. Depends on: World overlay, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;

sealed class OverlayPass
{
    readonly TextureCache _textures;
    readonly TextRenderer _text;
    readonly List<TextLine> _lines = new();

    public OverlayPass(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
    }

    public void Draw(int pictureWidth, int pictureHeight)
    {
        var commands = Overlay.Commands;
        if (commands.Length == 0) return;
        // Overlay pixels are screen pixels; the screen is the picture.
        Rect applied = default;
        bool clipping = false;
        foreach (ref readonly var cmd in commands)
        {
            var clip = cmd.Clip;
            bool full = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= pictureWidth && clip.YMax >= pictureHeight;
            if (full ? clipping : !clipping || clip != applied)
            {
                Rlgl.DrawRenderBatchActive();
                if (full) Rlgl.DisableScissorTest();
                else
                {
                    Rlgl.EnableScissorTest();
                    int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
                    int w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
                    Rlgl.Scissor(x, pictureHeight - (y + h), w, h);
                }
                clipping = !full;
                applied = clip;
            }
            var r = cmd.Rect;
            var tint = WorldPass.ToRaylib(cmd.Tint);
            if (cmd.Kind == OverlayCommandKind.Fill)
            {
                uint tex = cmd.Texture is { IsDestroyed: false } t ? _textures.Get(t).Id : Quads.WhiteTexture;
                Quads.Draw(tex, new NVector2(r.X, r.Y), new NVector2(r.X, r.YMax), new NVector2(r.XMax, r.YMax), new NVector2(r.XMax, r.Y),
                    0, 0, 1, 1, tint);
            }
            else if (!string.IsNullOrEmpty(cmd.Text))
            {
                TextLayout.Layout(cmd.Text, cmd.FontSize, r.Width, r.Height, cmd.WordWrap, cmd.Alignment, 1f, _lines);
                float lineHeight = TextMetrics.LineHeight(cmd.FontSize);
                foreach (var line in _lines)
                    _text.DrawRun(cmd.Text.AsSpan(line.Start, line.Length), r.X + line.X, r.Y + line.Y, lineHeight, cmd.FontSize, tint);
            }
        }
        if (clipping)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }
}
