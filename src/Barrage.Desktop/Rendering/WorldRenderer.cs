using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Raylib_cs;
using Transform = Barrage.Engine.Core.Transform;

namespace Barrage.Desktop.Rendering;

/// <summary>
/// Clears the window with the main camera's background and draws every active sprite, lowest
/// sorting order first and in scene order within one order, through the main camera; the sprites
/// ordered to lie over the UI (<see cref="SpriteRenderer.AboveUiOrder"/>) wait for <see cref="DrawAboveUi"/>.
/// </summary>
internal sealed class WorldRenderer(TextureCache textures, FlashShader flash)
{
    private SpriteEntry[] sprites = new SpriteEntry[256];
    private int spriteCount;
    private int aboveUi;

    public void Draw(GameContext context)
    {
        var camera = context.Scene.MainCamera;
        if (camera is null || !camera.gameObject.activeInHierarchy)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(ColorConvert.ToRaylib(camera.backgroundColor with { a = 1f }));
        Collect(context);
        Array.Sort(sprites, 0, spriteCount);
        float pixelsPerUnit = 1f / camera.UnitsPerPixel;
        aboveUi = spriteCount;
        for (int i = 0; i < spriteCount; i++)
        {
            if (sprites[i].Renderer.sortingOrder >= SpriteRenderer.AboveUiOrder)
            {
                aboveUi = i;
                break;
            }
            DrawSprite(sprites[i].Renderer, camera, pixelsPerUnit);
        }
    }

    /// <summary>After the UI: the sprites that lie over it, then the frame's list is let go.</summary>
    public void DrawAboveUi(GameContext context)
    {
        if (context.Scene.MainCamera is { } camera && camera.gameObject.activeInHierarchy)
        {
            float pixelsPerUnit = 1f / camera.UnitsPerPixel;
            for (int i = aboveUi; i < spriteCount; i++) DrawSprite(sprites[i].Renderer, camera, pixelsPerUnit);
        }
        Array.Clear(sprites, 0, spriteCount);
        spriteCount = 0;
        aboveUi = 0;
    }

    private void Collect(GameContext context)
    {
        spriteCount = 0;
        var roots = context.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].transform);
    }

    private void Collect(Transform t)
    {
        var obj = t.gameObject;
        if (!obj.activeSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not SpriteRenderer { enabled: true, sprite: not null } renderer) continue;
            if (spriteCount == sprites.Length) Array.Resize(ref sprites, sprites.Length * 2);
            sprites[spriteCount] = new SpriteEntry(renderer, renderer.sortingOrder, spriteCount);
            spriteCount++;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void DrawSprite(SpriteRenderer renderer, Camera camera, float pixelsPerUnit)
    {
        var picture = renderer.sprite!;
        var t = renderer.transform;
        var scale = t.lossyScale;
        var size = renderer.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * pixelsPerUnit;
        if (size.X < 0.01f || size.Y < 0.01f) return;
        bool mirrorX = (scale.X < 0f) != renderer.flipX;
        bool mirrorY = scale.Y < 0f;
        var pivot = renderer.pivot;
        // A mirrored picture keeps its pivot on the same point of the picture, now seen from the other side.
        var origin = new Vector2((mirrorX ? 1f - pivot.X : pivot.X) * size.X, (mirrorY ? pivot.Y : 1f - pivot.Y) * size.Y);
        var at = camera.WorldToScreenPoint(t.position);
        var source = new Rectangle(0, 0, mirrorX ? -picture.Width : picture.Width, mirrorY ? -picture.Height : picture.Height);
        var dest = new Rectangle(at.X, at.Y, size.X, size.Y);
        var texture = textures.Get(picture);
        bool flashing = renderer.flashFrames > 0;
        var tint = flashing ? new Raylib_cs.Color((byte)255, (byte)255, (byte)255, renderer.color.A8) : ColorConvert.ToRaylib(renderer.color);
        if (flashing) flash.Begin();
        // World angles turn anticlockwise with y up; the screen's turn clockwise with y down.
        Raylib.DrawTexturePro(texture, source, dest, origin, -t.eulerAngles.Z, tint);
        if (flashing) flash.End();
    }

    private readonly record struct SpriteEntry(SpriteRenderer Renderer, int Order, int SceneIndex) : IComparable<SpriteEntry>
    {
        public int CompareTo(SpriteEntry other) =>
            Order != other.Order ? Order.CompareTo(other.Order) : SceneIndex.CompareTo(other.SceneIndex);
    }
}
