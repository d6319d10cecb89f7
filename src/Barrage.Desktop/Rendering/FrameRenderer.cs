using Barrage.Desktop.Text;
using Barrage.Engine.Core;

namespace Barrage.Desktop.Rendering;

/// <summary>Draws one frame of a game, the world then its UI, and owns what the drawing keeps on the graphics card.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FlashShader flash = new();
    private readonly TextPainter text;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;

    /// <summary>Measures text as this renderer draws it, for the game's text inputs.</summary>
    public Engine.UI.ITextMeasure TextMeasure => text;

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
