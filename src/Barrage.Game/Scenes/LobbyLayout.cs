using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Lobby;

namespace Barrage.Game.Scenes;

/// <summary>
/// Widgets of the lobby screen that the scene file places: captions, the name field, scrolling
/// lists, and the templates of a room row and a flag item.
/// </summary>
public static class LobbyLayout
{
    public const float RowHeight = 56f;
    public const float RowGap = 8f;
    public const float SeatPadding = 10f;
    // The name rule itself has no upper bound; the field stops at about what the room screen's
    // name bars show, longer names being cut at their edges.
    public const int NameLimit = 16;

    public static readonly Color Muted = Color.FromHex("#A9B5C7");
    public static readonly Color FieldFill = Color.FromHex("#2A3546");
    public static readonly Color RowFill = Color.FromHex("#2B3647");
    public static readonly Color RedSeat = Color.FromHex("#E04A3F");
    public static readonly Color BlackSeat = Color.FromHex("#2E3440");
    public static readonly Color Chip = Color.FromHex("#E8ECF2");

    /// <summary>The columns of a room row and of the browser's header, left to right: x from the row's left edge and width.</summary>
    public static readonly (float x, float width)[] Columns = [(16f, 110f), (134f, 80f), (222f, 110f), (340f, 180f), (530f, 180f)];

    public static readonly string[] ColumnTitles = ["Room", "Players", "Status", "Red", "Black"];

    /// <summary>A one-line label pinned by its top-left corner.</summary>
    public static Text Caption(GameObject parent, string name, string text, float size, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, Vector2? anchor = null)
    {
        var rt = UiKit.Rect(parent, name, anchor ?? UiKit.TopLeft, UiKit.TopLeft, position, box);
        return rt.gameObject.AddComponent(new Text { text = text, fontSize = size, alignment = alignment, color = color ?? UiKit.Paper });
    }

    /// <summary>The nick-name field: typed text over a placeholder, clipped to its box, with its character count.</summary>
    public static InputField NameField(GameObject parent, Vector2 position, Vector2 size) =>
        TextField(parent, "InputName", position, size, NameLimit);

    /// <summary>A one-line text field with its count of letters against the limit at its right end.</summary>
    public static InputField TextField(GameObject parent, string name, Vector2 position, Vector2 size, int limit)
    {
        var rt = UiKit.Rect(parent, name, UiKit.TopLeft, UiKit.TopLeft, position, size);
        rt.gameObject.AddComponent(new Image { color = FieldFill, cornerRadius = 8f, borderColor = UiKit.SlateBorder, borderWidth = 1f, raycastTarget = true });
        rt.gameObject.AddComponent<Mask>();
        var placeholder = Inset(rt.gameObject, "Placeholder", 14f).gameObject.AddComponent(new Text { fontSize = UiKit.BodySize, color = Muted });
        var typed = Inset(rt.gameObject, "Text", 14f).gameObject.AddComponent(new Text { fontSize = UiKit.BodySize, color = UiKit.Paper });
        // The limit shows as "7/16" at the field's right end, amber once no more letters fit.
        var counter = Inset(rt.gameObject, "Counter", 14f).gameObject.AddComponent(new Text
        {
            fontSize = UiKit.BodySize, alignment = TextAnchor.MiddleRight, color = Muted,
        });
        return rt.gameObject.AddComponent(new InputField
        {
            textComponent = typed, placeholder = placeholder, characterLimit = limit, counter = counter, counterColor = Muted, counterFullColor = UiKit.Amber,
        });
    }

    /// <summary>
    /// A vertical scroll view: a clipped viewport, a content column that grows with its rows, and
    /// a slim bar on the right. The content lays its rows out with the given layout group.
    /// Returns the content, where rows go.
    /// </summary>
    public static RectTransform ScrollList(GameObject parent, string name, Vector2 position, Vector2 size, Behaviour layout)
    {
        var view = UiKit.Rect(parent, name, UiKit.TopLeft, UiKit.TopLeft, position, size);
        view.gameObject.AddComponent(new Image { color = Color.clear, raycastTarget = true });
        view.gameObject.AddComponent<Mask>();
        var content = UiKit.Rect(view.gameObject, "Content", UiKit.TopLeft, UiKit.TopLeft, Vector2.Zero, new Vector2(-14f, 0f));
        content.gameObject.AddComponent(layout);

        var bar = UiKit.Rect(view.gameObject, "Scrollbar", UiKit.TopRight, UiKit.TopRight, Vector2.Zero, new Vector2(6f, size.Y));
        bar.gameObject.AddComponent(new Image { color = UiKit.SlateBorder, cornerRadius = 3f, raycastTarget = true });
        var handle = UiKit.Stretch(bar.gameObject, "Handle");
        handle.gameObject.AddComponent(new Image { color = Muted, cornerRadius = 3f });
        var scrollbar = bar.gameObject.AddComponent(new Scrollbar { handleRect = handle });
        view.gameObject.AddComponent(new ScrollRect { content = content, viewport = view, verticalScrollbar = scrollbar });
        return content;
    }

    /// <summary>A row of the room browser; the whole row is its button.</summary>
    public static Template RoomRow() => new("RoomNamePrefab", () =>
    {
        var row = new GameObject("RoomRow");
        row.AddComponent(new RectTransform { sizeDelta = new Vector2(0f, RowHeight) });
        var fill = row.AddComponent(new Image { color = RowFill, cornerRadius = 10f, borderColor = UiKit.SlateBorder, borderWidth = 1f, raycastTarget = true });
        row.AddComponent(new Button { targetGraphic = fill });
        var labels = new Text[5];
        for (int i = 0; i < 3; i++)
        {
            var (x, width) = Columns[i];
            labels[i] = Caption(row, ColumnTitles[i], "", UiKit.BodySize, new Vector2(x, -8f), new Vector2(width, RowHeight - 16f));
        }
        // A room without a readable status record shows its name and keeps these.
        labels[0].ellipsis = true;
        labels[1].text = "-";
        labels[2].text = "-";
        labels[3] = Seat(row, ColumnTitles[3], Columns[3], RedSeat, UiKit.Paper);
        labels[4] = Seat(row, ColumnTitles[4], Columns[4], Chip, BlackSeat);
        row.AddComponent(new RoomNameBtn
        {
            txtRoomName = labels[0], txtMember = labels[1], txtStatus = labels[2], txtPlayer1 = labels[3], txtPlayer2 = labels[4],
            txtTime = Unused(row, "Time"), txtGold = Unused(row, "Gold"), txtTypeChess = Unused(row, "TypeChess"),
        });
        return row;
    });

    /// <summary>One flag of the picker: an amber mark behind the picture while it is the chosen one.</summary>
    public static Template FlagItem(Vector2 cell) => new("ItemFlag", () =>
    {
        var item = new GameObject("ItemFlag");
        item.AddComponent(new RectTransform { sizeDelta = cell });
        var mark = UiKit.Stretch(item, "Choice");
        mark.gameObject.AddComponent(new Image { color = UiKit.Amber, cornerRadius = 8f });
        var picture = UiKit.Stretch(item, "Flag");
        picture.sizeDelta = new Vector2(-10f, -10f);
        var image = picture.gameObject.AddComponent(new Image { preserveAspect = true, cornerRadius = 4f, raycastTarget = true });
        var button = item.AddComponent(new Button { targetGraphic = image });
        item.AddComponent(new ItemFlag { imChoice = mark.gameObject, btClickItem = button, imItem = image });
        return item;
    });

    /// <summary>
    /// A seat's nick name on a chip of the seat's colour. A generated name (the device's name and
    /// seven digits) is often wider than the chip: it reads from its start and ends in "…".
    /// </summary>
    private static Text Seat(GameObject row, string name, (float x, float width) column, Color fill, Color ink)
    {
        var chip = UiKit.Rect(row, name, UiKit.TopLeft, UiKit.TopLeft, new Vector2(column.x, -12f), new Vector2(column.width, RowHeight - 24f));
        chip.gameObject.AddComponent(new Image { color = fill, cornerRadius = 8f });
        var clip = Inset(chip.gameObject, "Name", SeatPadding);
        clip.gameObject.AddComponent<Mask>();
        var label = UiKit.Stretch(clip.gameObject, "Text");
        return label.gameObject.AddComponent(new Text { fontSize = UiKit.BodySize, alignment = TextAnchor.MiddleLeft, color = ink, ellipsis = true });
    }

    // The row carries labels the browser never writes; they stay empty and out of sight.
    private static Text Unused(GameObject row, string name)
    {
        var rt = UiKit.Rect(row, name, UiKit.TopLeft, UiKit.TopLeft, Vector2.Zero, Vector2.Zero);
        rt.gameObject.SetActive(false);
        return rt.gameObject.AddComponent(new Text());
    }

    private static RectTransform Inset(GameObject parent, string name, float side)
    {
        var rt = UiKit.Stretch(parent, name);
        rt.sizeDelta = new Vector2(-2f * side, 0f);
        return rt;
    }
}
