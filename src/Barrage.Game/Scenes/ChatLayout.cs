using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Input;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Chat;
using Barrage.Game.Networking;

namespace Barrage.Game.Scenes;

/// <summary>
/// The chat of the room scene: a chat button bottom-right above the aim joystick with its
/// new-message badge, and the chat panel beside it: the quick-chat icon bar, the message list
/// (oldest first, with a scroll bar) and the input with its send button.
/// </summary>
public static class ChatLayout
{
    /// <summary>The chat manager is the room's third scene view.</summary>
    public const int ChatViewId = 3;

    public const int InputCharacterLimit = 60;
    public const string QuickChatTemplate = "QuickChatButton";
    public const string MessageRowTemplate = "SmsChatRow";

    /// <summary>The aim joystick's pad is this tall and wide; the chat button sits above it and the open panel beside it.</summary>
    private const float AimPadHeight = 220f;
    private const float AimPadWidth = 220f;
    /// <summary>
    /// Both the button's own place and the panel's distance from the right edge derive from this
    /// size, so changing it moves the two together and keeps them apart.
    /// </summary>
    private const float ChatButtonSize = 64f;
    private const float Gap = 16f;
    private const float Inner = 16f;
    private const float IconCell = 52f;
    private const int IconColumns = 5;
    private const float MessageRowHeight = 72f;
    private const float ScrollBarWidth = 10f;

    /// <summary>
    /// The height is a budget that Panel spends with literal offsets. Measured from the top: title
    /// 12 to 52, icons 64 to 176, messages 184 to 392, input 416 to 464, then the 16 inset. A
    /// change of height or of one block means checking the others.
    /// </summary>
    private static readonly Vector2 PanelSize = new(420f, 480f);
    private static readonly Color Badge = UiKit.RedSeat;
    private static readonly Color Well = Color.FromHex("#141A24", 0.9f);

    public static void Build(GameObject canvas)
    {
        // The manager and its network view sit on this root, beside the button and the panel
        // rather than inside either, so hiding the panel does not deactivate them.
        var root = UiKit.Stretch(canvas, "ChatOnGameManager").gameObject;
        root.AddComponent(new NetworkView { viewID = ChatViewId });
        var chat = new ChatOnGameManager
        {
            btQuickChat = QuickChatButton(),
            smsChat = MessageRow(),
            ListIcon = [.. IconArt.All],
            PlaceholderIcon = IconArt.Placeholder,
        };

        // Both calls fill the manager's fields, so they come before it is attached: it then joins
        // the root already holding its controls.
        ChatButton(root, chat);
        Panel(root, chat);
        root.AddComponent(chat);
    }

    /// <summary>One quick-chat button: the icon, which is the button, on a light rounded tile.</summary>
    public static Template QuickChatButton() => new(QuickChatTemplate, () =>
    {
        var tile = new GameObject(QuickChatTemplate);
        tile.AddComponent(new RectTransform { sizeDelta = new Vector2(IconCell, IconCell) });
        // The tile takes no raycasts, so only the icon inside it, which carries the button,
        // answers a click.
        tile.AddComponent(new Image { color = UiKit.Paper.WithAlpha(0.12f), cornerRadius = 10f, raycastTarget = false });
        var icon = UiKit.Stretch(tile, "btClick");
        // On a stretched rectangle a negative size is an inset: 4 units on each side, leaving a
        // 44-unit icon in the 52-unit cell.
        icon.sizeDelta = new Vector2(-8f, -8f);
        icon.gameObject.AddComponent(new Image { preserveAspect = true });
        var click = icon.gameObject.AddComponent(new Button());
        tile.AddComponent(new QuickChat { btClick = click });
        return tile;
    });

    /// <summary>One message row: the sender's name above the text or the icon.</summary>
    public static Template MessageRow() => new(MessageRowTemplate, () =>
    {
        var row = new GameObject(MessageRowTemplate);
        row.AddComponent(new RectTransform { sizeDelta = new Vector2(0f, MessageRowHeight) });
        row.AddComponent(new Image { color = UiKit.FieldFill.WithAlpha(0.7f), cornerRadius = 8f, raycastTarget = false });
        // A text longer than the input allows (only a foreign peer sends one) stays inside its row.
        row.AddComponent<Mask>();
        // Within the 72-unit row the name takes 4 to 26 from the top and the text 28 to 68, its
        // height being 72 - 32 = 40.
        var sms = new SmsChat
        {
            txtName = Label(row, "txtName", UiKit.BodySize, UiKit.Amber, TextAnchor.MiddleLeft, new Vector2(10f, -4f), new Vector2(-20f, 22f)),
            txtString = Label(row, "txtString", UiKit.BodySize, UiKit.Paper, TextAnchor.UpperLeft, new Vector2(10f, -28f), new Vector2(-20f, MessageRowHeight - 32f)),
        };
        sms.txtName.ellipsis = true;
        sms.txtString.wrap = true;
        sms.txtString.gameObject.AddComponent<InforTextChat>();
        // The icon covers 26 to 68 from the top, the same band as the text, so it starts inactive
        // and a row is meant to show one or the other.
        var icon = UiKit.Rect(row, "imIcon", UiKit.TopLeft, UiKit.TopLeft, new Vector2(10f, -26f), new Vector2(42f, 42f));
        sms.imIcon = icon.gameObject.AddComponent(new Image { preserveAspect = true, raycastTarget = false });
        icon.gameObject.SetActive(false);
        row.AddComponent(sms);
        return row;
    });

    private static void ChatButton(GameObject root, ChatOnGameManager chat)
    {
        // The position is the button's centre, hence the half sizes. Vertically that is the margin
        // + 220 + 16 + 32, which puts the lower edge one gap above the joystick pad.
        var position = new Vector2(-(UiKit.Margin + ChatButtonSize / 2f), UiKit.Margin + AimPadHeight + Gap + ChatButtonSize / 2f);
        chat.btShowChat = UiKit.Button(root, "btShowChat", "Chat", true, UiKit.BottomRight, position, new Vector2(ChatButtonSize, ChatButtonSize), NoAction);
        // Relies on the button having been built with a Text child; without one this line throws.
        chat.btShowChat.gameObject.GetComponentInChildren<Text>()!.fontSize = UiKit.BodySize;
        // Centred 6 units inside the button's top-right corner, the 28-unit badge sticks out 8
        // units past both edges. The corner radius of 14, half its size, makes it a circle.
        var badge = UiKit.Rect(chat.btShowChat.gameObject, "imNewSms", UiKit.TopRight, UiKit.Centre, new Vector2(-6f, -6f), new Vector2(28f, 28f));
        badge.gameObject.AddComponent(new Image { color = Badge, cornerRadius = 14f, borderColor = UiKit.Paper, borderWidth = 2f, raycastTarget = false });
        chat.txtnewSms = UiKit.Label(badge.gameObject, "txtnewSms", "0", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Paper);
        chat.txtnewSms.wrap = false;
        chat.imNewSms = badge.gameObject;
        badge.gameObject.SetActive(false);
    }

    private static void Panel(GameObject root, ChatOnGameManager chat)
    {
        // Left of the aim joystick, so a player can keep aiming and firing while reading.
        var panel = UiKit.Rect(root, "panelChat", UiKit.BottomRight, UiKit.BottomRight,
            new Vector2(-(UiKit.Margin + AimPadWidth + Gap), UiKit.Margin), PanelSize);
        UiKit.FloatingCard(panel);
        var p = panel.gameObject;
        Label(p, "Title", UiKit.HeadingSize, UiKit.Paper, TextAnchor.MiddleLeft, new Vector2(Inner, -12f), new Vector2(-2f * Inner, 40f)).text = "Chat";
        chat.btCloseChat = UiKit.Button(p, "btCloseChat", "Close", false, UiKit.TopRight, new Vector2(-(Inner + 48f), -32f), new Vector2(96f, 40f), NoAction);

        float width = PanelSize.X - 2f * Inner;
        var icons = UiKit.Rect(p, "parentQuick", UiKit.TopLeft, UiKit.TopLeft, new Vector2(Inner, -64f), new Vector2(width, 2f * IconCell + 8f));
        float spacing = (width - IconColumns * IconCell) / (IconColumns - 1);
        icons.gameObject.AddComponent(new GridLayoutGroup { cellSize = new Vector2(IconCell, IconCell), spacing = new Vector2(spacing, 8f), columns = IconColumns });
        chat.parentQuick = icons.gameObject;

        (chat.parentSms, chat.scrollSms) = MessageList(p, new Vector2(Inner, -184f), new Vector2(width, 208f));
        chat.InputSMS = Input(p, chat, width);
        p.AddComponent(new Panel { cancelButton = chat.btCloseChat });
        chat.panelChat = p;
        UiKit.FadesIn(panel, RoomScreenLayout.PanelDrop);
        p.SetActive(false);
    }

    /// <summary>A scroll view over the rows, stacked from the top, with a thin scroll bar at its right edge.</summary>
    private static (GameObject rows, Scrollbar bar) MessageList(GameObject panel, Vector2 position, Vector2 size)
    {
        var view = UiKit.Rect(panel, "MessageList", UiKit.TopLeft, UiKit.TopLeft, position, size);
        view.gameObject.AddComponent(new Image { color = Well, cornerRadius = 8f, raycastTarget = true });
        view.gameObject.AddComponent<Mask>();
        var viewport = UiKit.Rect(view.gameObject, "Viewport", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        viewport.anchorMax = Vector2.One;
        viewport.pivot = UiKit.Centre;
        // Narrows the viewport by 18 units, and the shift by half of that keeps its left edge in
        // place. In the 388-unit view it spans 0 to 370, leaving the right strip for the bar at
        // 374 to 384.
        viewport.sizeDelta = new Vector2(-(ScrollBarWidth + 8f), 0f);
        viewport.anchoredPosition = new Vector2(-(ScrollBarWidth + 8f) / 2f, 0f);
        // Starts with no height and is fitted to its rows; hung from the top, it grows downwards.
        var content = UiKit.Rect(viewport.gameObject, "parentSms", UiKit.TopCentre, UiKit.TopCentre, Vector2.Zero, new Vector2(0f, 0f));
        content.gameObject.AddComponent(new VerticalLayoutGroup { spacing = 6f, paddingTop = 6f, paddingBottom = 6f, paddingSide = 6f, fitContentHeight = true });

        var track = UiKit.Rect(view.gameObject, "scrollSms", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-4f - ScrollBarWidth / 2f, 0f),
            new Vector2(ScrollBarWidth, size.Y - 12f));
        track.pivot = UiKit.Centre;
        track.gameObject.AddComponent(new Image { color = UiKit.Paper.WithAlpha(0.08f), cornerRadius = ScrollBarWidth / 2f, raycastTarget = true });
        var handle = UiKit.Rect(track.gameObject, "Handle", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Takes no raycasts, so a press on the handle lands on the track, which carries the scroll
        // bar.
        handle.gameObject.AddComponent(new Image { color = UiKit.Muted, cornerRadius = ScrollBarWidth / 2f, raycastTarget = false });
        var bar = track.gameObject.AddComponent(new Scrollbar { handleRect = handle });
        view.gameObject.AddComponent(new ScrollRect { content = content, viewport = viewport, verticalScrollbar = bar });
        return (content.gameObject, bar);
    }

    /// <summary>The text input and its send button; Enter in the input sends as well.</summary>
    private static InputField Input(GameObject panel, ChatOnGameManager chat, float width)
    {
        const float height = 48f;
        const float sendWidth = 96f;
        // The field gets what the send button and a 12-unit gap leave: 388 - 96 - 12 = 280.
        var field = UiKit.Rect(panel, "InputSMS", UiKit.BottomLeft, UiKit.BottomLeft, new Vector2(Inner, Inner), new Vector2(width - sendWidth - 12f, height));
        field.gameObject.AddComponent(new Image { color = UiKit.FieldFill, cornerRadius = 8f, borderColor = UiKit.SlateBorder, borderWidth = 1f, raycastTarget = true });
        field.gameObject.AddComponent<Mask>();
        var placeholder = Label(field.gameObject, "Placeholder", UiKit.BodySize, UiKit.Muted, TextAnchor.MiddleLeft, new Vector2(12f, 0f), new Vector2(-24f, height));
        placeholder.text = "Type a message";
        // Has the same rectangle as the placeholder, so typed text appears exactly where the hint
        // stood.
        var typed = Label(field.gameObject, "Text", UiKit.BodySize, UiKit.Paper, TextAnchor.MiddleLeft, new Vector2(12f, 0f), new Vector2(-24f, height));
        var input = field.gameObject.AddComponent(new InputField { textComponent = typed, placeholder = placeholder, characterLimit = InputCharacterLimit });
        // Editing can end without Enter, so the key is checked and the text is otherwise left
        // unsent.
        input.onEndEdit.AddListener(_ =>
        {
            if (input.Context.Input.IsKeyDown(Key.Enter)) chat.SendMessText();
        });
        chat.btSend = UiKit.Button(panel, "btSend", "Send", true, UiKit.BottomRight,
            new Vector2(-(Inner + sendWidth / 2f), Inner + height / 2f), new Vector2(sendWidth, height), NoAction);
        return input;
    }

    /// <summary>A label across its parent's width (less the inset in size), a fixed height, placed from the parent's top-left.</summary>
    private static Text Label(GameObject parent, string name, float size, Color color, TextAnchor alignment, Vector2 position, Vector2 sizeDelta) =>
        UiKit.PlacedLabel(parent, name, "", size, alignment, color, UiKit.TopLeft, UiKit.TopRight, UiKit.TopLeft, position, sizeDelta);

    // The chat manager wires its own click handlers when it starts.
    private static void NoAction() { }
}
