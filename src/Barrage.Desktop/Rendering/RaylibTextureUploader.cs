using Barrage.Engine.Graphics;
using Raylib_cs;

namespace Barrage.Desktop.Rendering;

/// <summary>Textures through the window library, filtered and clamped for sprites.</summary>
internal sealed class RaylibTextureUploader : ITextureUploader
{
    public unsafe Texture2D Upload(Picture picture)
    {
        Texture2D texture;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // The window library repeats textures by default, so filtering at one edge of a sprite
        // would blend in the opposite edge: a thin line over the top of every hill tile.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Update(Texture2D texture, Picture picture) => Raylib.UpdateTexture(texture, picture.Pixels);

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
