/*
 * Paints the UI in one pass over the flat order that the event system builds. For each rectangle,
 * Inherited gathers the clip and opacity of its ancestors, then the enabled images and texts on it
 * are drawn with their own alpha multiplied in. Textures and glyphs come from the TextureCache and
 * TextPainter passed in, which are used here but not disposed. The scissor rectangle is state that
 * outlives a single draw: SetClip alone changes it, and Draw clears it before the selection ring
 * goes on top.
 */
using System.Numerics;
using Barrage.Desktop.Text;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Raylib_cs;
using Image = Barrage.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Barrage.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the world, in the event system's drawing order: images and plain
/// shapes, text, the caret of the focused input, with masks clipping their descendants and
/// opacity multiplied down the hierarchy.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, TextPainter text)
{
    /// <summary>
    /// Half of the blink cycle: the caret shows for 0.53 s, then hides for 0.53 s.
    /// </summary>
    private const float CaretBlinkSeconds = 0.53f;
    private const float ShadowOpacity = 1f;
    private static readonly Engine.Graphics.Color SelectionRing = Engine.Graphics.Color.FromHex("#F4F6FA");
    private static readonly Engine.Graphics.Color SelectionColor = Engine.Graphics.Color.FromHex("#FFB020", 0.4f);

    /// <summary>
    /// Mirrors raylib's scissor state, with null meaning that scissor mode is off; it must change
    /// only together with the Begin and End calls in SetClip.
    /// </summary>
    private Rect? activeClip;

    public void Draw(GameContext context)
    {
        var order = context.Events.BuildDrawOrder();
        var focused = context.Events.Focused;
        for (int i = 0; i < order.Count; i++)
        {
            var rt = order[i];
            if (rt.Canvas is not { } canvas) continue;
            var (clip, alpha) = Inherited(rt);
            // Masks that do not overlap leave an empty clip, so nothing on this rectangle could
            // show.
            if (clip is { width: <= 0f } or { height: <= 0f }) continue;
            var components = rt.gameObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case Image { enabled: true } image:
                        // Inherited covers ancestors only, so the graphic's own alpha is
                        // multiplied in here.
                        DrawImage(image, rt, canvas, clip, alpha * image.alpha);
                        break;
                    case Engine.UI.Text { enabled: true } label:
                        // An image on the same object may have narrowed the clip to its filled
                        // part, so the text sets its own again.
                        SetClip(clip);
                        DrawText(label, rt, canvas, alpha * label.alpha, focused?.textComponent == label ? focused : null);
                        break;
                }
            }
        }
        // Closes any open scissor, or the ring and whatever is drawn after the UI would be cut to
        // the last clip.
        SetClip(null);
        DrawSelection(context.Events.Selected);
    }

    /// <summary>A ring around the button the gamepad has selected, over everything, so it shows on amber and grey alike.</summary>
    private static void DrawSelection(Button? selected)
    {
        if (selected?.GetComponent<RectTransform>() is not { } rt || rt.Canvas is not { } canvas) return;
        var box = rt.ScreenRect;
        float scale = canvas.ScaleFactor * MathF.Abs(rt.CanvasMapping.scale.Y);
        // The ring keeps at least 2 pixels on small canvases: scale 0.5 gives 1.5, raised to 2,
        // with a gap of 3; scale 1 gives 3 and 4.
        float width = MathF.Max(2f, 3f * scale), gap = width + 1f;
        // Growing the radius by the gap keeps the ring's corners concentric with the button's.
        float radius = ((selected.GetComponent<Image>()?.cornerRadius ?? 0f) * scale) + gap;
        var ring = new Rectangle(box.x - gap, box.y - gap, box.width + 2f * gap, box.height + 2f * gap);
        ShapePainter.Stroke(ring, radius, width, ColorConvert.ToRaylib(SelectionRing, 1f));
    }

    /// <summary>The clip of every mask above the rectangle, and the opacity of every graphic above it.</summary>
    private static (Rect? clip, float alpha) Inherited(RectTransform rt)
    {
        Rect? clip = null;
        float alpha = 1f;
        // Starts at the parent, so a mask does not clip the graphic on its own object.
        for (var t = rt.transform.parent; t is not null; t = t.parent)
        {
            var obj = t.gameObject;
            if (obj.GetComponent<Graphic>() is { } g) alpha *= g.alpha;
            if (obj.GetComponent<Mask>() is not null && obj.GetComponent<RectTransform>() is { } maskRect)
            {
                var r = maskRect.ScreenRect;
                // Nested masks narrow each other; the first one found is taken whole.
                clip = clip is { } outer ? outer.Intersect(r) : r;
            }
            // Checked last, so a mask or graphic on the canvas object itself still counts, but
            // nothing above it does.
            if (obj.GetComponent<Canvas>() is not null) break;
        }
        return (clip, alpha);
    }

    private void DrawImage(Image image, RectTransform rt, Canvas canvas, Rect? clip, float alpha)
    {
        var box = rt.ScreenRect;
        var color = image.color * image.tint;
        if (color.a * alpha <= 0f || box.width <= 0f || box.height <= 0f) return;
        // Set only after the early return, so invisible images cause no scissor change.
        SetClip(FillClip(image, box, clip));
        if (image.sprite is { } picture) DrawPicture(picture, image.preserveAspect, box, ColorConvert.ToRaylib(color, alpha));
        else DrawShape(image, box, canvas.ScaleFactor * MathF.Abs(rt.CanvasMapping.scale.Y), color, alpha);
    }

    private void DrawPicture(Picture picture, bool preserveAspect, Rect box, RColor tint)
    {
        if (preserveAspect)
        {
            // The smaller ratio fits the whole picture inside the box: 200x100 in a 100x100 box
            // gives k = 0.5, so it is drawn 100x50 and moved down 25 to be centred.
            float k = MathF.Min(box.width / picture.Width, box.height / picture.Height);
            float w = picture.Width * k, h = picture.Height * k;
            box = new Rect(box.x + (box.width - w) / 2f, box.y + (box.height - h) / 2f, w, h);
        }
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        var dest = new Rectangle(box.x, box.y, box.width, box.height);
        Raylib.DrawTexturePro(textures.Get(picture), source, dest, Vector2.Zero, 0f, tint);
    }

    private static void DrawShape(Image image, Rect box, float scale, Engine.Graphics.Color color, float alpha)
    {
        var r = new Rectangle(box.x, box.y, box.width, box.height);
        float radius = image.cornerRadius * scale;
        // Drawn before the fill so that the shape covers the shadow's middle; its opacity follows
        // the shape's, so both fade together.
        if (image.shadow) ShapePainter.Shadow(r, radius, scale, ShadowOpacity * color.a * alpha);
        var fill = ColorConvert.ToRaylib(color, alpha);
        if (image.gradientBottom is { } bottom)
            ShapePainter.FillGradient(r, radius, fill, ColorConvert.ToRaylib(bottom * image.tint, alpha));
        else
            ShapePainter.Fill(r, radius, fill);
        // A scaled-down border is held at 1 pixel or more so that it does not vanish.
        if (image.borderWidth > 0f && image.borderColor.a > 0f)
            ShapePainter.Stroke(r, radius, MathF.Max(1f, image.borderWidth * scale), ColorConvert.ToRaylib(image.borderColor * image.tint, alpha));
    }

    private void DrawText(Engine.UI.Text label, RectTransform rt, Canvas canvas, float alpha, InputField? editing)
    {
        var color = label.color * label.tint;
        // Fully transparent text is still processed while it is edited, because its layout places
        // the caret and selection.
        if (color.a * alpha <= 0f && editing is null) return;
        var box = rt.ScreenRect;
        float size = label.fontSize * canvas.ScaleFactor * MathF.Abs(rt.CanvasMapping.scale.Y);
        if (size < 1f) return;
        RColor? outline = label.outline is { } o ? ColorConvert.ToRaylib(o, alpha * color.a) : null;
        // Text cut to the box width is already a single line, so wrapping is turned off for it
        // below.
        string shown = label.ellipsis ? TextFit.Ellipsize(label.text, box.width, size, text) : label.text;
        var end = text.Draw(shown, box, size, label.alignment, label.wrap && !label.ellipsis, ColorConvert.ToRaylib(color, alpha), outline);
        if (editing is not null) DrawEditing(editing, shown, end, size, color, alpha);
    }

    /// <summary>The selection over the text and the blinking caret, placed back from the line's end (fields hold one line).</summary>
    private void DrawEditing(InputField field, string shown, Rect end, float size, Engine.Graphics.Color color, float alpha)
    {
        // Measures the tail after the index and steps back from the line's end, which works for
        // any alignment: an end at 200 and a tail of 30 give 170. The clamp is needed because the
        // shown text may be shorter than the field's after ellipsizing.
        float XOf(int index) => end.x - text.Width(shown[Math.Clamp(index, 0, shown.Length)..], size);
        var (start, stop) = field.selection;
        if (start != stop)
        {
            float x0 = XOf(start), x1 = XOf(stop);
            Raylib.DrawRectangleRec(new Rectangle(x0, end.y, x1 - x0, end.height), ColorConvert.ToRaylib(SelectionColor, alpha));
        }
        if (Raylib.GetTime() % (2 * CaretBlinkSeconds) < CaretBlinkSeconds)
            Raylib.DrawRectangleRec(new Rectangle(XOf(field.caretPosition) + 1f, end.y, end.width, end.height), ColorConvert.ToRaylib(color with { a = 1f }, alpha));
    }

    /// <summary>A partly filled image shows only its left or bottom part.</summary>
    private static Rect? FillClip(Image image, Rect box, Rect? clip)
    {
        // The image keeps its full geometry and is cut by the clip, so corners and gradient do not
        // squeeze. A vertical fill of 0.25 on a box at y 100 with height 80 leaves y 160 to 180.
        if (image.fillMethod == FillMethod.None || image.fillAmount >= 1f) return clip;
        var part = image.fillMethod == FillMethod.Horizontal
            ? box with { width = box.width * image.fillAmount }
            : box with { y = box.yMax - box.height * image.fillAmount, height = box.height * image.fillAmount };
        return clip is { } outer ? outer.Intersect(part) : part;
    }

    private void SetClip(Rect? clip)
    {
        // Neighbours often share a clip, and an unchanged one needs no scissor calls.
        if (clip == activeClip) return;
        if (activeClip is not null) Raylib.EndScissorMode();
        activeClip = clip;
        if (clip is { } r)
        {
            // Rounds outward so partly covered edge pixels stay visible: 10.4 to 20.2 becomes 10
            // to 21, a width of 11. The Max calls below keep a negative extent from reaching
            // raylib.
            int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
            int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }
}
