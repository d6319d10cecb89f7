/*
 * Builds the lobby's object tree in code and wires it together. Build runs from top to bottom: the
 * world objects first, then the canvas with its MenuControl, then one helper per card or panel.
 * MenuControl has to exist before the helpers that store their buttons, labels and panels in its
 * fields, and Profile has to run before FlagPicker, which needs the Image that Profile returns.
 * Many buttons get an empty click handler here and are just handed over by reference, while the
 * notices' buttons are bound directly to methods. Positions on the canvas are offsets from a
 * corner, with y growing more negative downwards.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Lobby;
using Barrage.Game.Shared;

namespace Barrage.Game.Scenes;

/// <summary>
/// The "Menu" scene, the lobby: a sunny backdrop with the player's tank flying the chosen flag;
/// on the left the title, the nick name, the flag and the best training score above the
/// create-room and training buttons; on the right the room browser with the players online, and
/// below it the server in use and the games found on the local network. The flag picker and the
/// flag-changed notice open over it, the notice about the connection over the rooms' header, and
/// the connection-loss overlay above everything.
/// </summary>
public static class LobbyScene
{
    public const string Name = SceneNames.Menu;
    /// <summary>
    /// Handed to MenuControl in Build together with the two turn times, so changing these constants
    /// changes what the menu starts with.
    /// </summary>
    public const int RoomCapacity = 2;
    public const int TurnTime1 = 60;
    public const int TurnTime2 = 180;

    private const float CameraSize = 10f;
    private const float LeftWidth = 420f;
    private const float ButtonGap = 12f;
    private const float RightX = 468f;
    private const float RightWidth = 788f;
    private const float RoomCardHeight = 480f;
    private const float ServerCardHeight = 176f;
    private const float NoticeHeight = 60f;
    private const float ConnectionNoticeHeight = 100f;
    /// <summary>
    /// Set by hand to match GroundHeight: at x = -11.5 the ground lies at about -8.42, so the
    /// tank's origin sits about 1.87 above it. Nothing computes this, so a change to the ground
    /// formula means moving the tank too.
    /// </summary>
    private static readonly Vector3 TankPosition = new(-11.5f, -6.55f, 0f);
    private const float TankScale = 1f;
    private static readonly Vector2 FlagCell = new(84f, 60f);
    private static readonly Vector2 FlagPanelSize = new(760f, 560f);
    private const int FlagColumns = 7;

    private const float HillsHeight = 16f;
    /// <summary>
    /// Pixel size of one hills picture. Its 4:1 ratio also sets the tile's width in world units, so
    /// the hills keep their proportions when HillsHeight changes.
    /// </summary>
    private static readonly Vector2 HillsTile = new(1024f, 256f);
    /// <summary>
    /// Bottom left corner of the backdrop; with BackdropSize it spans x from -40 to 40 and y from
    /// -14 to 14. Sky, hills and ground all take their extent from this pair.
    /// </summary>
    private static readonly Vector2 BackdropMin = new(-40f, -14f);
    private static readonly Vector2 BackdropSize = new(80f, 28f);

    public static void Build()
    {
        SharedServices.Place();
        ConnectionOverlayLayout.Build();
        Backdrop();
        LobbyTank();

        var canvas = UiKit.Canvas("Canvas");
        // Added before the cards are built, because the helpers below fill in its fields as they
        // create each control.
        var menu = canvas.AddComponent(new MenuControl { tempMaxPlayer = RoomCapacity, tempTime1 = TurnTime1, tempTime2 = TurnTime2 });
        LobbyLayout.Caption(canvas, "Title", "Barrage", UiKit.TitleSize, new Vector2(UiKit.Margin, -UiKit.Margin), new Vector2(LeftWidth, 52f))
            .outline = UiKit.Outline;
        // The returned picture is the flag shown in the profile card; FlagPicker passes it on to
        // the FlagList.
        var imFlag = Profile(canvas, menu);
        // Create room and Quick match share a row, so the three buttons leave the tank and its flag in view.
        float halfWidth = (LeftWidth - ButtonGap) / 2f;
        // A button's position is its centre, unlike the cards, which are placed by their top left
        // corner. halfWidth is (420 - 12) / 2 = 204, so the two centres lie 102 and 318 from the
        // column's left edge, which leaves exactly the 12 unit gap between them.
        menu.btShowCreateRom = UiKit.Button(canvas, "btShowCreateRom", "Create room", primary: true, UiKit.TopLeft,
            new Vector2(UiKit.Margin + halfWidth / 2f, -392f), new Vector2(halfWidth, 56f), () => { });
        menu.btQuickMatch = UiKit.Button(canvas, "btQuickMatch", "Quick match", primary: true, UiKit.TopLeft,
            new Vector2(UiKit.Margin + LeftWidth - halfWidth / 2f, -392f), new Vector2(halfWidth, 56f), () => { });
        menu.btTraining = UiKit.Button(canvas, "btTraining", "Training", primary: true, UiKit.TopLeft,
            new Vector2(UiKit.Margin + LeftWidth / 2f, -456f), new Vector2(LeftWidth, 56f), () => { });

        RoomBrowser(canvas);
        ServerCard(canvas);
        // Panels that cover others are created after what they cover: this one after the room
        // browser, and the flag notice after the title.
        ConnectionNotice(canvas, menu);
        FlagPicker(canvas, menu, imFlag);
        FlagNotice(canvas, menu);
    }

    /// <summary>
    /// The two waves add at most 0.75 either way, so the ground stays between -8.95 and -7.45, well
    /// above the backdrop's lower edge at -14.
    /// </summary>
    private static float GroundHeight(float x) => -8.2f + 0.5f * MathF.Sin(x * 0.22f) + 0.25f * MathF.Sin(x * 0.61f + 1f);

    private static void Backdrop()
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new Camera { orthographicSize = CameraSize, backgroundColor = MapArt.SkyTop });
        Sprite("Sky", ArtLibrary.Sky(8, 256), new Vector3(BackdropMin, 0f), BackdropSize, SortingOrders.Sky);
        // 16 * 1024 / 256 = 64 world units per tile.
        float tileWidth = HillsHeight * HillsTile.X / HillsTile.Y;
        // Tiles start at x = -40 and 24; the second runs on to 88, past the right edge at 40, so
        // no gap is left. The loop tests a tile's left edge, so the last tile may overhang.
        for (float x = BackdropMin.X; x < BackdropMin.X + BackdropSize.X; x += tileWidth)
            Sprite("Far hills", ArtLibrary.FarHills((int)HillsTile.X, (int)HillsTile.Y), new Vector3(x, -10f, 0f), new Vector2(tileWidth, HillsHeight), SortingOrders.FarHills);
        float right = BackdropMin.X + BackdropSize.X;
        // The picture is made for the range from BackdropMin.X to right with its base at
        // BackdropMin.Y, and is placed at that same corner, so the drawn curve lines up with
        // GroundHeight in world units. Change both together.
        Sprite("Ground", ArtLibrary.Ground("lobby", GroundHeight, BackdropMin.X, right, BackdropMin.Y, 16f),
            new Vector3(BackdropMin, 0f), Vector2.Zero, SortingOrders.Ground);
    }

    /// <summary>The player's tank on the ground, its flag on <see cref="TankUI.SpriteFlag"/>.</summary>
    private static void LobbyTank()
    {
        var tank = new GameObject("TankUI");
        tank.transform.position = TankPosition;
        tank.transform.localScale = new Vector3(TankScale, TankScale, 1f);
        tank.AddComponent(new SpriteRenderer { sprite = ArtLibrary.Tank(TankScheme.Player).Assembled, sortingOrder = SortingOrders.TankBody });
        // A child of the tank, so it follows the tank's position and scale. Its renderer starts
        // without a sprite and is handed to TankUI, through which the flag is reached.
        var flag = new GameObject("Flag", tank);
        flag.transform.localPosition = new Vector3(TankLayout.FlagCenter, 0f);
        var flagSprite = flag.AddComponent(new SpriteRenderer { sortingOrder = SortingOrders.TankFlag });
        tank.AddComponent(new TankUI { SpriteFlag = flagSprite });
    }

    /// <summary>The nick name, the flag picture with its picker button, and the best training score.</summary>
    private static Image Profile(GameObject canvas, MenuControl menu)
    {
        var card = UiKit.Rect(canvas, "Profile", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, -92f), new Vector2(LeftWidth, 260f));
        UiKit.Card(card);
        float inner = LeftWidth - 2f * UiKit.Margin;
        LobbyLayout.Caption(card.gameObject, "NameCaption", "Nick name", UiKit.BodySize, new Vector2(UiKit.Margin, -16f), new Vector2(inner, 24f), color: LobbyLayout.Muted);
        menu.inputName = LobbyLayout.NameField(card.gameObject, new Vector2(UiKit.Margin, -44f), new Vector2(inner, 48f));
        // The listener drops the text it is given; CheckUserName is called without arguments each
        // time editing ends.
        menu.inputName.onEndEdit.AddListener(_ => menu.CheckUserName());

        LobbyLayout.Caption(card.gameObject, "FlagCaption", "Flag", UiKit.BodySize, new Vector2(UiKit.Margin, -104f), new Vector2(inner, 24f), color: LobbyLayout.Muted);
        var flagFrame = UiKit.Rect(card.gameObject, "FlagFrame", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, -132f), new Vector2(84f, 56f));
        flagFrame.gameObject.AddComponent(new Image { color = LobbyLayout.FieldFill, cornerRadius = 6f, borderColor = UiKit.SlateBorder, borderWidth = 1f });
        var picture = UiKit.Stretch(flagFrame.gameObject, "imFlag");
        // On a rectangle stretched to its parent, a negative sizeDelta shrinks it: the 84 by 56
        // frame leaves a 76 by 48 picture with a 4 unit border on each side.
        picture.sizeDelta = new Vector2(-8f, -8f);
        var imFlag = picture.gameObject.AddComponent(new Image { preserveAspect = true, cornerRadius = 3f });
        // The button takes the width left beside the flag: its left edge is 100 from the inner
        // edge, 16 clear of the 84 wide frame. Its centre at -160 is also the frame's middle, as
        // the frame runs from -132 to -188.
        menu.btOpenFlag = UiKit.Button(card.gameObject, "btOpenFlag", "Choose flag", primary: false, UiKit.TopLeft,
            new Vector2(UiKit.Margin + 100f + (inner - 100f) / 2f, -160f), new Vector2(inner - 100f, 56f), () => { });

        // Adding 0 to the caption joins text, so the label starts as the caption followed by "0".
        menu.txtHighScore = LobbyLayout.Caption(card.gameObject, "txtHighScore", MenuControl.HighScoreCaption + 0, UiKit.HeadingSize,
            new Vector2(UiKit.Margin, -202f), new Vector2(inner, 40f), color: UiKit.Amber);
        return imFlag;
    }

    /// <summary>The list of rooms: a header with the search field, a row per room of the window held, and the players online.</summary>
    private static void RoomBrowser(GameObject canvas)
    {
        var card = UiKit.Rect(canvas, "RoomBrowser", UiKit.TopLeft, UiKit.TopLeft, new Vector2(RightX, -UiKit.Margin), new Vector2(RightWidth, RoomCardHeight));
        UiKit.Card(card);
        var go = card.gameObject;
        LobbyLayout.Caption(go, "Heading", "Rooms", UiKit.HeadingSize, new Vector2(UiKit.Margin, -18f), new Vector2(300f, 36f));
        LobbyLayout.Caption(go, "OnlineCaption", "Players online:", UiKit.BodySize, new Vector2(RightWidth - 296f, -18f), new Vector2(200f, 36f),
            TextAnchor.MiddleRight, LobbyLayout.Muted);
        var online = LobbyLayout.Caption(go, "txtNumOnline", RoomListing.UnknownCount, UiKit.HeadingSize, new Vector2(RightWidth - 88f, -18f), new Vector2(64f, 36f),
            TextAnchor.MiddleLeft, UiKit.Amber);
        // Takes the protocol's limit on room names, so the field and the names it searches share
        // one length.
        var search = LobbyLayout.TextField(go, "InputSearch", new Vector2(130f, -14f), new Vector2(340f, 44f), Barrage.Net.Protocol.ProtocolLimits.MaxRoomNameLength);
        // A field without a placeholder is accepted and simply shows no prompt.
        if (search.placeholder is { } placeholder) placeholder.text = "Search rooms by name";
        // Columns and ColumnTitles are read by the same index, so ColumnTitles needs an entry for
        // each column.
        for (int i = 0; i < LobbyLayout.Columns.Length; i++)
        {
            var (x, width) = LobbyLayout.Columns[i];
            // The seat headings start where the names on the seat chips start.
            float padding = i >= 3 ? LobbyLayout.SeatPadding : 0f;
            LobbyLayout.Caption(go, "Column " + LobbyLayout.ColumnTitles[i], LobbyLayout.ColumnTitles[i], UiKit.BodySize,
                new Vector2(UiKit.Margin + x + padding, -64f), new Vector2(width - padding, 24f), TextAnchor.MiddleLeft, LobbyLayout.Muted);
        }
        var listSize = new Vector2(RightWidth - 2f * UiKit.Margin, RoomCardHeight - 100f - UiKit.Margin);
        var grid = LobbyLayout.ScrollList(go, "RoomList", new Vector2(UiKit.Margin, -100f), listSize,
            new VerticalLayoutGroup { spacing = LobbyLayout.RowGap, fitContentHeight = true });
        // Starts at the same corner as the list and has its width, so the text appears where the
        // first rows would be.
        var hint = LobbyLayout.Caption(go, "EmptyHint", "No rooms yet. Create one, or wait for a friend's room to appear here.", UiKit.BodySize,
            new Vector2(UiKit.Margin, -100f), new Vector2(listSize.X, 120f), TextAnchor.MiddleCenter, LobbyLayout.Muted);
        go.AddComponent(new EmptyListHint { List = grid.transform, Hint = hint.gameObject });
        // RowPitch is the distance from one row's top to the next. It has to equal the row height
        // plus the spacing given to the list's layout above, so both use RowGap. Scroll is looked
        // up on the grid's parent and stays null if there is no parent or no ScrollRect on it.
        go.AddComponent(new RoomListing
        {
            Grid = grid.transform, RoomNamePrefab = LobbyLayout.RoomRow(), txtNumOnline = online, SearchField = search,
            Scroll = grid.transform.parent?.gameObject.GetComponent<ScrollRect>(), RowPitch = LobbyLayout.RowHeight + LobbyLayout.RowGap,
        });
    }

    /// <summary>The server in use, and games on the local network to switch to.</summary>
    private static void ServerCard(GameObject canvas)
    {
        // Follows the bottom of the room browser with a gap of 16, so a change to RoomCardHeight
        // moves this card as well.
        float top = -UiKit.Margin - RoomCardHeight - 16f;
        var card = UiKit.Rect(canvas, "Server", UiKit.TopLeft, UiKit.TopLeft, new Vector2(RightX, top), new Vector2(RightWidth, ServerCardHeight));
        UiKit.Card(card);
        var go = card.gameObject;
        LobbyLayout.Caption(go, "Heading", "Server", UiKit.HeadingSize, new Vector2(UiKit.Margin, -16f), new Vector2(200f, 36f));
        var server = LobbyLayout.Caption(go, "txtServer", "", UiKit.BodySize, new Vector2(UiKit.Margin, -54f), new Vector2(480f, 28f), color: LobbyLayout.Muted);
        var search = UiKit.Button(go, "btSearch", "Find games nearby", primary: false, UiKit.TopRight,
            new Vector2(-UiKit.Margin - 130f, -44f), new Vector2(260f, 52f), () => { });
        var hosts = UiKit.Rect(go, "Hosts", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, -96f), new Vector2(RightWidth - 2f * UiKit.Margin, 56f));
        // One column per possible host keeps the buttons in a single row, which is all the 56 unit
        // height has room for. A row of n hosts is 250n - 10 wide, for example 740 for three, so
        // raising MaxHosts may call for narrower cells.
        hosts.gameObject.AddComponent(new GridLayoutGroup { cellSize = new Vector2(240f, 52f), spacing = new Vector2(10f, 0f), columns = LanHostList.MaxHosts });
        // Shares its place with the host buttons, so a status text and a row of hosts would
        // overlap if shown together.
        var status = LobbyLayout.Caption(go, "txtSearchStatus", "", UiKit.BodySize, new Vector2(UiKit.Margin, -96f),
            new Vector2(RightWidth - 2f * UiKit.Margin, 52f), TextAnchor.MiddleLeft, LobbyLayout.Muted);
        go.AddComponent(new LanHostList { txtServer = server, txtSearchStatus = status, btSearch = search, Grid = hosts.transform, HostPrefab = HostButton() });
    }

    /// <summary>
    /// The template holds a function that builds a new button, with an empty label, on each call.
    /// The fill image is a raycast target, so it can receive the pointer for the Button that uses
    /// it as its graphic.
    /// </summary>
    private static Template HostButton() => new("HostButton", () =>
    {
        var host = new GameObject("HostButton");
        host.AddComponent(new RectTransform());
        var fill = host.AddComponent(new Image { color = LobbyLayout.RowFill, cornerRadius = UiKit.CornerRadius, borderColor = UiKit.Amber, borderWidth = 1f, raycastTarget = true });
        host.AddComponent(new Button { targetGraphic = fill });
        UiKit.Label(host, "Label", "", UiKit.BodySize, TextAnchor.MiddleCenter);
        return host;
    });

    /// <summary>The flag picker: a modal panel with one item per flag and a close button; the picker itself stays active.</summary>
    private static void FlagPicker(GameObject canvas, MenuControl menu, Image imFlag)
    {
        var (panel, cardObject) = UiKit.ModalFrame(canvas, "PanelFlag", FlagPanelSize);
        // The frame's card must carry a RectTransform; without one the next line would fail on
        // null.
        var card = cardObject.GetComponent<RectTransform>()!;
        LobbyLayout.Caption(card.gameObject, "Title", "Choose your flag", UiKit.TitleSize, new Vector2(UiKit.Margin, -UiKit.Margin),
            new Vector2(FlagPanelSize.X - 2f * UiKit.Margin, 52f), TextAnchor.MiddleCenter);
        // 7 * 84 + 6 * 12 + 14 = 674: seven columns, the six gaps between them and 14 to spare.
        // The list is then centred with (760 - 674) / 2 = 43 on each side. The 12 must match the
        // grid's spacing below.
        var gridWidth = FlagColumns * FlagCell.X + (FlagColumns - 1) * 12f + 14f;
        var content = LobbyLayout.ScrollList(card.gameObject, "Flags", new Vector2((FlagPanelSize.X - gridWidth) / 2f, -96f),
            new Vector2(gridWidth, FlagPanelSize.Y - 96f - 2f * UiKit.Margin - 56f),
            new GridLayoutGroup { cellSize = FlagCell, spacing = new Vector2(12f, 12f), columns = FlagColumns, fitContentHeight = true });
        // Measured from the bottom: 28 is half the button's height, so its lower edge sits one
        // margin above the card's. The list's height above leaves out these 56 units and two
        // margins.
        menu.btCloseFlag = UiKit.Button(card.gameObject, "btCloseFlag", "Close", primary: false, UiKit.BottomCentre,
            new Vector2(0f, UiKit.Margin + 28f), new Vector2(200f, 56f), () => { });
        menu.PanelFlag = panel;

        // Sits on its own object under the canvas, not inside the panel, so hiding the panel does
        // not deactivate the list's component.
        new GameObject("FlagList", canvas).AddComponent(new FlagList
        {
            ParentItemFlag = content.transform, PrefabItemFlag = LobbyLayout.FlagItem(FlagCell), imFlag = imFlag,
        });
    }

    /// <summary>
    /// The notice after a new flag is chosen, with its close control. It covers the title while
    /// it shows, the one place where it hides neither a control nor the tank that flies the flag.
    /// </summary>
    private static void FlagNotice(GameObject canvas, MenuControl menu)
    {
        var notice = UiKit.Rect(canvas, "change", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, -UiKit.Margin), new Vector2(LeftWidth, NoticeHeight));
        // Opaque, so the title's outline does not show through.
        UiKit.Card(notice).color = UiKit.Slate.WithAlpha(1f);
        LobbyLayout.Caption(notice.gameObject, "Text", "New flag on your tank!", UiKit.BodySize,
            new Vector2(UiKit.Margin, -6f), new Vector2(LeftWidth - 2f * UiKit.Margin - 100f, NoticeHeight - 12f));
        // Bound directly to the menu's method. Centred at -30 in the 60 high notice, the 44 high
        // button keeps 8 units above and below.
        UiKit.Button(notice.gameObject, "CloseChange", "OK", primary: true, UiKit.TopRight, new Vector2(-UiKit.Margin - 44f, -NoticeHeight / 2f),
            new Vector2(88f, 44f), menu.CloseChange);
        notice.gameObject.SetActive(false);
        menu.change = notice.gameObject;
    }

    /// <summary>
    /// The notice about the connection: why the server was lost or refused this game, or why a
    /// button cannot work now. It covers the room browser's header, which says nothing while the
    /// server is away, and leaves the rows below it in sight.
    /// </summary>
    private static void ConnectionNotice(GameObject canvas, MenuControl menu)
    {
        // Used for both the card's position and the slide's restPosition below, so the two cannot
        // drift apart.
        var rest = new Vector2(RightX, -UiKit.Margin);
        var card = UiKit.Rect(canvas, "ConnectionNotice", UiKit.TopLeft, UiKit.TopLeft, rest, new Vector2(RightWidth, ConnectionNoticeHeight));
        var fill = UiKit.Card(card);
        fill.color = UiKit.Slate.WithAlpha(1f);
        fill.borderColor = UiKit.Amber;
        // The width leaves room for the 88 wide button column and three margins: left of the text,
        // between text and buttons, and right of the buttons.
        var text = LobbyLayout.Caption(card.gameObject, "txtNotice", "", UiKit.BodySize, new Vector2(UiKit.Margin, -10f),
            new Vector2(RightWidth - 3f * UiKit.Margin - 88f, ConnectionNoticeHeight - 20f));
        text.wrap = true;
        var notice = card.gameObject.AddComponent(new LobbyNotice { txtNotice = text });
        // The two buttons are stacked around the card's middle at -50: centres at -24 and -76 give
        // spans of -2 to -46 and -54 to -98, with 8 units between them and both inside the 100
        // high card.
        UiKit.Button(card.gameObject, "btCloseNotice", "OK", primary: true, UiKit.TopRight, new Vector2(-UiKit.Margin - 44f, -ConnectionNoticeHeight / 2f + 26f),
            new Vector2(88f, 44f), notice.Close);
        // Kept as a GameObject, not a Button, so it can be shown or hidden apart from the rest of
        // the notice; it starts hidden.
        notice.btTrustKey = UiKit.Button(card.gameObject, "btTrustKey", LobbyNotice.TrustKeyText, primary: false, UiKit.TopRight,
            new Vector2(-UiKit.Margin - 44f, -ConnectionNoticeHeight / 2f - 26f), new Vector2(88f, 44f), notice.TrustKey).gameObject;
        notice.btTrustKey.SetActive(false);
        card.gameObject.AddComponent(new Room.NoticeSlide { panel = card, label = text, restPosition = rest });
        card.gameObject.SetActive(false);
        // The card is already inactive here, so the menu is given the component itself and need
        // not search for it.
        menu.notice = notice;
    }

    /// <summary>
    /// The zero pivot makes the position the picture's bottom left corner, which the tiling and the
    /// ground's alignment in Backdrop rely on.
    /// </summary>
    private static void Sprite(string name, Picture picture, Vector3 bottomLeft, Vector2 size, int order)
    {
        var obj = new GameObject(name);
        obj.transform.position = bottomLeft;
        obj.AddComponent(new SpriteRenderer { sprite = picture, size = size, pivot = Vector2.Zero, sortingOrder = order });
    }
}
