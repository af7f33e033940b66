/*
 * Checks when the texture cache uploads a picture to the graphics card and when it lets go of it,
 * using the Uploads and Count counters; the world is reset before and after the test.
 */
using Corvane.Engine;
using Corvane.Engine.Desktop;

namespace Corvane.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextureCacheTests : IDisposable
{
    readonly WindowFixture _w;

    public TextureCacheTests(WindowFixture w)
    {
        _w = w;
        Engine.World.Reset();
    }

    public void Dispose() => Engine.World.Reset();

    [WindowFact]
    public void Uploads_once_again_only_after_a_change_and_frees_when_the_texture_is_destroyed()
    {
        _w.Require();
        using var cache = new TextureCache();
        var t = new Texture2D(4, 4);
        t.Fill(new Color32(255, 0, 0, 255));
        var first = cache.Get(t);
        Assert.Equal(first.Id, cache.Get(t).Id);
        Assert.Equal((1, 1), (cache.Uploads, cache.Count));

        t.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        Assert.Equal(first.Id, cache.Get(t).Id); // same size: updated in place
        t.Reinitialize(8, 8);
        var resized = cache.Get(t);
        Assert.Equal((8, 8), (resized.Width, resized.Height));
        // Three uploads: the first Get, the changed pixel and the new size. The repeated Get added
        // none, and the one texture keeps one entry throughout.
        Assert.Equal((3, 1), (cache.Uploads, cache.Count));

        // The entry must go on destruction itself, with no further Get to trigger it.
        EngineObject.DestroyImmediate(t);
        Assert.Equal(0, cache.Count);
    }
}
