using Barrage.Desktop.Text;
using Barrage.Engine.Core;

namespace Barrage.Desktop.Rendering;

/// <summary>Draws one frame of a game, the world then its UI, and owns what the drawing keeps on the graphics card.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache textures = new(new RaylibTextureUploader());
    private readonly FlashShader flash = new();
    private readonly TextPainter text;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;

    /// <summary>Measures text as this renderer draws it, for the game's text inputs.</summary>
    public Engine.UI.ITextMeasure TextMeasure => text;

    /// <summary>What the renderer holds on the graphics card now, in one line for the memory log.</summary>
    public string Holdings()
    {
        var (atlases, atlasPixels, glyphLoads) = text.AtlasUse();
        return $"{textures.LiveTextures} textures ({textures.Uploads} uploads), {atlases} glyph textures of {atlasPixels / 1e6:F1} Mpx ({glyphLoads} glyph loads)";
    }

    public FrameRenderer(FontChain fonts)
    {
        text = new TextPainter(fonts);
        world = new WorldRenderer(textures, flash);
        ui = new UiRenderer(textures, text);
    }

    /// <summary>Draws between the window's begin and end of drawing.</summary>
    public void Draw(GameContext context)
    {
        using (context.Enter())
        {
            world.Draw(context);
            ui.Draw(context);
            world.DrawAboveUi(context);
        }
        textures.EndFrame();
    }

    public void Dispose()
    {
        text.Dispose();
        flash.Dispose();
        textures.Dispose();
    }
}
