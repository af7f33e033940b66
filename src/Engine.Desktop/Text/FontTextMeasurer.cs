// The engine's text-measure seam answered from the real font, so UI layout (wrapping,
// alignment, preferred sizes) matches what the window draws. Depends on: TextRenderer.
namespace Corvane.Engine.Desktop;

public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly TextRenderer _text;

    public FontTextMeasurer(TextRenderer text) => _text = text;

    public float Advance(char c, float fontSize) => _text.Advance(c, fontSize);

    public float LineHeight(float fontSize) => TextRenderer.LineHeight(fontSize);
}
