/*
 * Encodes a texture as PNG and writes it under the given name, replacing an earlier file and doing
 * nothing for a null texture.
 */
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

/// <summary>Window captures kept for looking at: bin/.../screenshots/.</summary>
static class Captures
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static void Save(Texture2D? shot, string name)
    {
        if (shot == null) return;
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, name), shot.EncodeToPNG());
    }
}
