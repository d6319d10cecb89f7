using Barrage.Engine.Graphics;
using Raylib_cs;

namespace Barrage.Desktop.Rendering;

/// <summary>Puts pictures on the graphics card and takes them off; the texture cache's only reach into the window library.</summary>
internal interface ITextureUploader
{
    Texture2D Upload(Picture picture);

    /// <summary>Writes the picture's pixels over its texture's (the size never changes).</summary>
    void Update(Texture2D texture, Picture picture);

    void Unload(Texture2D texture);
}
