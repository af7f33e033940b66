/*
 * Checks images through their round trips: pixels made by TestMedia are encoded, decoded into a
 * Texture2D and compared with their source. PNG must come back exactly and JPEG only closely,
 * while bad bytes must leave a texture as it was. The later tests cover the geometry a Sprite
 * derives from its texture and the read-back a RenderTexture holds. Each test builds its own
 * objects, so none depends on another having run.
 */
namespace Corvane.Engine.Tests.Resources;

public class ImageTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_with_the_top_row_first()
    {
        // At x = 4, y = 2 the generator gives r = 4*40 = 160, g = 2*40 = 80 and a = 255 - 40 - 40
        // = 175. Since every pixel differs, a flipped or shifted row would show up.
        var texture = Texture2D.FromImage(TestMedia.Png(5, 3), "grid");

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(TestMedia.Pixels(5, 3), texture.GetRawTextureData());
        Assert.Equal(new Color32(0, 0, 200, 255), texture.GetPixel32(0, 0));     // top-left
        Assert.Equal(new Color32(160, 80, 200, 175), texture.GetPixel32(4, 2));  // bottom-right

        var again = Texture2D.FromImage(texture.EncodeToPNG());
        Assert.Equal(texture.GetRawTextureData(), again.GetRawTextureData());
    }

    [Fact]
    public void Jpeg_is_written_at_quality_75_by_default_and_decodes_close_to_the_source()
    {
        var texture = new Texture2D(32, 32);
        // A smooth gradient suits a lossy format. The largest value is 31*8 = 248, so the byte
        // casts never wrap and create a hard edge.
        var pixels = new Color32[32 * 32];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                pixels[y * 32 + x] = new Color32((byte)(x * 8), (byte)(y * 8), 128, 255);
        texture.SetPixels32(pixels);

        var jpeg = texture.EncodeToJPG();
        Assert.Equal(ImageFileFormat.Jpeg, ImageCodec.DetectFormat(jpeg));
        Assert.Equal(jpeg, texture.EncodeToJPG(75));
        Assert.True(texture.EncodeToJPG(100).Length > jpeg.Length);

        var decoded = Texture2D.FromImage(jpeg);
        Assert.Equal((32, 32), (decoded.Width, decoded.Height));
        var back = decoded.GetPixels32();
        for (int i = 0; i < back.Length; i++)
        {
            // JPEG is lossy, so colour channels get a tolerance of 24 steps. It stores no alpha,
            // which therefore must decode as exactly 255.
            Assert.InRange(back[i].R - pixels[i].R, -24, 24);
            Assert.InRange(back[i].G - pixels[i].G, -24, 24);
            Assert.Equal(255, back[i].A);
        }
    }

    /// <summary>
    /// Each row is a label, the bytes and a fragment the error must contain. The first 40 bytes of
    /// the PNG hold the 8-byte signature and the 25-byte IHDR chunk, so the format is still
    /// recognisable but the next chunk is cut short.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages => new()
    {
        { "empty", [], "image data is empty" },
        { "text", "hello, not an image"u8.ToArray(), "neither PNG nor JPEG" },
        { "truncated png", TestMedia.Png(8, 8)[..40], "PNG" },
        { "jpeg marker only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0], "JPEG" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_image_bytes_fail_with_a_reason_and_leave_a_texture_unchanged(string what, byte[] bytes, string reason)
    {
        // The same bytes go through both entry points: Decode throws with the reason, whereas
        // LoadImage reports false. The version is taken after Fill, so an equal value later shows
        // that the failed load did not count as a change.
        var error = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(bytes));
        Assert.Contains(reason, error.Message);

        var texture = new Texture2D(2, 2);
        texture.Fill(new Color32(1, 2, 3, 4));
        int version = texture.Version;
        Assert.False(texture.LoadImage(bytes), what);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel32(1, 1));
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void Texture_changes_raise_its_version_and_load_image_replaces_size_and_pixels()
    {
        var texture = new Texture2D(1, 1);
        int v = texture.Version;
        texture.SetPixel32(0, 0, new Color32(9, 9, 9, 9));
        Assert.True(texture.Version > v);

        // Read the version again so that the next comparison measures LoadImage alone, not the
        // earlier SetPixel32.
        v = texture.Version;
        Assert.True(texture.LoadImage(TestMedia.Png(4, 2)));
        Assert.True(texture.Version > v);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(TestMedia.Pixels(4, 2), texture.GetRawTextureData());
    }

    [Fact]
    public void Sprite_keeps_rect_pivot_and_scale_and_refuses_a_rect_outside_its_texture()
    {
        var texture = new Texture2D(64, 32) { Name = "atlas" };
        // The pivot is a fraction of the rect: 0.25*32 = 8 and 1*20 = 20 pixels. World size is the
        // rect divided by pixels per unit: 32/16 = 2 and 20/16 = 1.25.
        var sprite = Sprite.Create(texture, new Rect(16, 4, 32, 20), new Vector2(0.25f, 1f), 16f);

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(16, 4, 32, 20), sprite.Rect);
        Assert.Equal(new Vector2(8, 20), sprite.PivotPixels);
        Assert.Equal(new Vector2(2, 1.25f), sprite.WorldSize);
        Assert.Equal(new Rect(16, 8, 32, 20), sprite.SourceRectTopDown); // 32 - 4 - 20 rows from the top

        var whole = Sprite.Create(texture);
        Assert.Equal(new Rect(0, 0, 64, 32), whole.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.Pivot);
        Assert.Equal(100f, whole.PixelsPerUnit);

        // Refused in turn: a rect whose right edge is 40 + 32 = 72 in a texture 64 wide, a rect of
        // zero width, and a scale of zero pixels per unit.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(40, 0, 32, 8), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(0, 0, 0, 8), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, 0f));
    }

    [Fact]
    public void Render_texture_resizes_and_hands_out_what_a_back_end_drew()
    {
        var target = new RenderTexture(4, 2) { Name = "minimap" };
        // Until a read-back is stored there is nothing to hand out, and the result is null rather
        // than a blank texture.
        Assert.Null(target.ReadPixels());

        target.StoreReadback(TestMedia.Pixels(4, 2));
        var shot = target.ReadPixels()!;
        Assert.Equal(TestMedia.Pixels(4, 2), shot.GetRawTextureData());

        int v = target.Version;
        target.Resize(8, 8);
        Assert.True(target.Version > v);
        Assert.Equal((8, 8), (target.Width, target.Height));
        Assert.False(target.HasReadback); // a read-back of the old size is gone
        // The data must fit the current size: 4*2*4 = 32 bytes are refused where 8*8*4 = 256 are
        // needed.
        Assert.Throws<ArgumentException>(() => target.StoreReadback(TestMedia.Pixels(4, 2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 4));
    }
}
