using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Room;

namespace Barrage.Game.Scenes;

/// <summary>
/// The house look of screen widgets, for scene files: rounded slate panels, amber primary and
/// grey secondary buttons, three text sizes, and centred modal panels that dim what lies below.
/// </summary>
public static class UiKit
{
    public const float Margin = 24f;
    public const float TitleSize = 40f;
    public const float HeadingSize = 24f;
    public const float BodySize = 18f;
    public const float CornerRadius = 12f;

    public static readonly Color Slate = Color.FromHex("#1E2633", 0.92f);
    public static readonly Color SlateBorder = Color.FromHex("#3A4658");
    public static readonly Color Amber = Color.FromHex("#FFB020");
    public static readonly Color Grey = Color.FromHex("#5B6472");
    public static readonly Color Ink = Color.FromHex("#1B1F2A");
    public static readonly Color Paper = Color.FromHex("#F4F6FA");
    public static readonly Color Outline = Color.FromHex("#10141C", 0.85f);
    /// <summary>Secondary text on panels: column headers, captions, placeholders.</summary>
    public static readonly Color Muted = Color.FromHex("#A9B6C8");
    /// <summary>Fields, list rows and message rows on a panel.</summary>
    public static readonly Color FieldFill = Color.FromHex("#2A3546");
    /// <summary>The seat colours; black-seat labels sit on a light chip so they stay readable.</summary>
    public static readonly Color RedSeat = Color.FromHex("#E04A3F");
    public static readonly Color BlackSeat = Color.FromHex("#2E3440");
    /// <summary>What a shown modal panel lays over the screen below it.</summary>
    public static readonly Color Dimmer = Color.FromHex("#0A0E14", 0.85f);

    /// <summary>A panel's title line, a line of its message, the gap between the rows of its card, and the size of its buttons.</summary>
    private const float PanelTitleHeight = 52f;
    private const float PanelMessageLineHeight = 28f;
    private const float PanelRowGap = 12f;
    private static readonly Vector2 PanelButtonSize = new(200f, 52f);

    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var canvas = new GameObject(name);
        canvas.AddComponent(new Canvas { sortOrder = sortOrder });
        canvas.AddComponent(new RectTransform());
        return canvas;
    }

    /// <summary>A rectangle pinned to one point of its parent (anchor), placed by its own pivot.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        var rt = obj.AddComponent(new RectTransform { anchorMin = anchor, anchorMax = anchor, pivot = pivot, sizeDelta = size });
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Stretch(GameObject parent, string name)
    {
        var obj = new GameObject(name, parent);
        return obj.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero });
    }

    public static Image Box(RectTransform rt, Color color, float radius = CornerRadius, bool raycast = false) =>
        rt.gameObject.AddComponent(new Image { color = color, cornerRadius = radius, raycastTarget = raycast });

    public static Image Card(RectTransform rt) =>
        rt.gameObject.AddComponent(new Image
        {
            color = Slate, cornerRadius = CornerRadius, borderColor = SlateBorder, borderWidth = 1f, shadow = true, raycastTarget = true,
        });

    /// <summary>
    /// A card that floats over the battle with no dimmer under it (the end-of-match card, the side
    /// panels): nearly opaque, since at the house slate's 0.92 a tank or the bright sky behind
    /// still reads through its text.
    /// </summary>
    public static Image FloatingCard(RectTransform rt)
    {
        var image = Card(rt);
        image.color = Slate.WithAlpha(0.97f);
        return image;
    }

    public static Text Label(GameObject parent, string name, string text, float size, TextAnchor alignment, Color? color = null, bool outline = false)
    {
        var rt = Stretch(parent, name);
        return rt.gameObject.AddComponent(new Text
        {
            text = text, fontSize = size, alignment = alignment, color = color ?? Paper, wrap = true, outline = outline ? Outline : null,
        });
    }

    /// <summary>A label in a rectangle spanning anchorMin to anchorMax of its parent, sized by sizeDelta and placed by its pivot.</summary>
    public static Text PlacedLabel(GameObject parent, string name, string text, float size, TextAnchor alignment, Color color,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = new GameObject(name, parent);
        var rt = obj.AddComponent(new RectTransform { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, sizeDelta = sizeDelta });
        rt.anchoredPosition = position;
        return obj.AddComponent(new Text { text = text, fontSize = size, alignment = alignment, color = color });
    }

    public static Button Button(GameObject parent, string name, string text, bool primary, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var rt = Rect(parent, name, anchor, Centre, position, size);
        rt.gameObject.AddComponent(new Image { color = primary ? Amber : Grey, cornerRadius = CornerRadius, shadow = true });
        var button = rt.gameObject.AddComponent(new Button());
        button.onClick.AddListener(onClick);
        Label(rt.gameObject, "Label", text, HeadingSize, TextAnchor.MiddleCenter, primary ? Ink : Paper);
        return button;
    }

    /// <summary>
    /// Every modal panel of the game: hidden, a dimmer over the whole screen that takes every press
    /// while shown, and a centred card of the house look (slate at 0.92) on it. The dimmer is dark
    /// enough that nothing behind reads through the card's slight transparency; the whole panel
    /// fades in each time it is shown.
    /// </summary>
    public static (GameObject panel, GameObject card) ModalFrame(GameObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var panelRect = Stretch(parent, name);
        var panel = panelRect.gameObject;
        panel.AddComponent(new Image { color = Dimmer, cornerRadius = 0f, raycastTarget = true });
        panel.AddComponent(new Panel { modal = true });
        var card = Rect(panel, "Card", Centre, Centre, offset, size);
        Card(card);
        FadesIn(panelRect, 0f);
        panel.SetActive(false);
        return (panel, card.gameObject);
    }

    /// <summary>A modal panel with a title and a message on its card, and room for a row of buttons.</summary>
    public static (GameObject panel, GameObject card) ModalPanel(GameObject canvas, string name, string title, string message, Vector2 size)
    {
        var (panel, card) = ModalFrame(canvas, name, size);
        PanelTitle(Rect(card, "Title", TopCentre, TopCentre, new Vector2(0f, -Margin), new Vector2(size.X - 2f * Margin, PanelTitleHeight)), title);
        PanelMessage(Rect(card, "Message", TopCentre, TopCentre, new Vector2(0f, -Margin - PanelTitleHeight - PanelRowGap),
            new Vector2(size.X - 2f * Margin, size.Y - 64f - 2f * Margin - 64f)), message);
        return (panel, card);
    }

    /// <summary>
    /// A modal panel whose card grows to hold its rows: the title, a one-line message, then the rows
    /// the caller adds (<see cref="StackRow"/>, <see cref="ButtonRow"/>) top to bottom. A hidden row
    /// takes no room, so a line shown only sometimes gets a place of its own instead of covering another.
    /// </summary>
    public static (GameObject panel, GameObject card) StackedModalPanel(GameObject canvas, string name, string title, string message, float width)
    {
        var (panel, card) = ModalFrame(canvas, name, new Vector2(width, 0f));
        card.AddComponent(new VerticalLayoutGroup
        {
            paddingTop = Margin, paddingBottom = Margin, paddingSide = Margin, spacing = PanelRowGap, fitContentHeight = true,
        });
        PanelTitle(StackRow(card, "Title", PanelTitleHeight), title);
        PanelMessage(StackRow(card, "Message", PanelMessageLineHeight), message);
        return (panel, card);
    }

    /// <summary>The next row of a stacked panel's card, as wide as the card less its margins.</summary>
    public static RectTransform StackRow(GameObject card, string name, float height) =>
        Rect(card, name, TopCentre, TopCentre, Vector2.Zero, new Vector2(0f, height));

    /// <summary>A stacked panel's row of buttons, centred and spaced evenly.</summary>
    public static void ButtonRow(GameObject card, params (string name, string text, bool primary, Action onClick)[] buttons) =>
        ButtonsAt(StackRow(card, "Buttons", PanelButtonSize.Y).gameObject, 0f, buttons);

    /// <summary>The panel slides down by drop (none: stays in place) and fades in each time it is shown.</summary>
    public static void FadesIn(RectTransform panel, float drop) =>
        panel.gameObject.AddComponent(new NoticeSlide { panel = panel, restPosition = panel.anchoredPosition, dropDistance = drop });

    /// <summary>Buttons of a panel's bottom row, centred and spaced evenly.</summary>
    public static void PanelButtons(GameObject card, params (string name, string text, bool primary, Action onClick)[] buttons) =>
        ButtonsAt(card, Margin, buttons);

    private static void ButtonsAt(GameObject parent, float bottom, (string name, string text, bool primary, Action onClick)[] buttons)
    {
        float gap = 20f;
        float total = buttons.Length * PanelButtonSize.X + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, primary, onClick) = buttons[i];
            float x = -total / 2f + PanelButtonSize.X / 2f + i * (PanelButtonSize.X + gap);
            Button(parent, name, text, primary, BottomCentre, new Vector2(x, bottom + PanelButtonSize.Y / 2f), PanelButtonSize, onClick);
        }
    }

    private static Text PanelTitle(RectTransform rt, string title) =>
        rt.gameObject.AddComponent(new Text { text = title, fontSize = TitleSize, alignment = TextAnchor.MiddleCenter, color = Paper });

    private static Text PanelMessage(RectTransform rt, string message) =>
        rt.gameObject.AddComponent(new Text { text = message, fontSize = BodySize, alignment = TextAnchor.UpperCenter, color = Paper, wrap = true });
}
