// The immediate-mode overlay, drawn last: the fills and texts its clients recorded this frame,
// in screen pixels from the top-left, each clipped to its area. Depends on: World overlay, raylib.
using Raylib_cs;

namespace Corvane.Engine.Desktop;

using NVector2 = System.Numerics.Vector2;

/// <summary>
/// Turns the frame's overlay commands into quads and text runs, in list order, so later commands
/// cover earlier ones. Draw carries each command's rectangle through the PictureView, switches the
/// scissor only when the clip changes, and leaves clipping off at the end.
/// </summary>
sealed class OverlayPass
{
    readonly TextureCache _textures;
    readonly TextRenderer _text;
    /// <summary>
    /// Scratch list shared by the text commands; its lines index into the text just laid out, so
    /// draw them before the next Layout call.
    /// </summary>
    readonly List<TextLine> _lines = new();

    public OverlayPass(TextureCache textures, TextRenderer text)
    {
        _textures = textures;
        _text = text;
    }

    public void Draw(PictureView view)
    {
        var commands = Overlay.Commands;
        if (commands.Length == 0) return;
        // Overlay pixels are screen pixels, which are picture pixels: carried through the letter-box.
        int pictureWidth = view.PictureWidth, pictureHeight = view.PictureHeight;
        Rect applied = default;
        bool clipping = false;
        foreach (ref readonly var cmd in commands)
        {
            var clip = cmd.Clip;
            bool full = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= pictureWidth && clip.YMax >= pictureHeight;
            // A full clip needs a change only if a scissor is on; a partial one if none is on or
            // its rectangle differs. Three commands with one partial clip set it once.
            if (full ? clipping : !clipping || clip != applied)
            {
                // Batched quads take the scissor in force when they are drawn, so they must go out
                // under the old one first.
                Gfx.Flush();
                Gfx.Scissor(full ? null : view.ToBottomUp(view.Rect(clip.X, clip.Y, clip.XMax, clip.YMax)));
                clipping = !full;
                applied = clip;
            }
            var r = cmd.Rect;
            var tint = WorldPass.ToRaylib(cmd.Tint);
            if (cmd.Kind == OverlayCommandKind.Fill)
            {
                // With no live texture, the fill shows as plain tint.
                uint tex = cmd.Texture is { IsDestroyed: false } t ? _textures.Get(t).Id : Quads.WhiteTexture;
                var tl = view.Point(r.X, r.Y);
                var br = view.Point(r.XMax, r.YMax);
                Quads.Draw(tex, tl, new NVector2(tl.X, br.Y), br, new NVector2(br.X, tl.Y), 0, 0, 1, 1, tint);
            }
            else if (!string.IsNullOrEmpty(cmd.Text))
            {
                // Layout sees only overlay pixels, so line breaks do not depend on the view's
                // scale.
                TextLayout.Layout(cmd.Text, cmd.FontSize, r.Width, r.Height, cmd.WordWrap, cmd.Alignment, 1f, _lines);
                float lineHeight = TextMetrics.LineHeight(cmd.FontSize);
                foreach (var line in _lines)
                    _text.DrawRun(cmd.Text.AsSpan(line.Start, line.Length), view.X(r.X + line.X), view.Y(r.Y + line.Y), lineHeight, cmd.FontSize, tint, view.ScaleY);
            }
        }
        if (clipping)
        {
            Gfx.Flush();
            Gfx.Scissor(null);
        }
    }
}
