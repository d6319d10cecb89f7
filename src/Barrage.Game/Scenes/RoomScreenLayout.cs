using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Networking;
using Barrage.Game.Room;

namespace Barrage.Game.Scenes;

/// <summary>
/// The room screen around the duel, on the scene's canvas: the leave button top-left, the red
/// seat's name chip and health bar beside it, the room's name and player count top-centre, the
/// black seat and the player-list button top-right; the countdown in the middle; the check
/// notice; under the red seat the end-of-match card and the play-again offer, which leave the
/// joysticks free; the player list, the reconnecting notice with the leave button above it, the
/// two modal quit notices over both, and the pop-up notice, which reads over them.
/// </summary>
public static class RoomScreenLayout
{
    /// <summary>The room screen is the room's second scene view.</summary>
    public const int RoomScreenViewId = 2;

    public const string PlayerRowTemplate = "PlayerOnRoomRow";
    public const string TimePlayerTemplate = "TimePlayer";

    private static readonly Color HealthTrack = Color.FromHex("#0E131B", 0.85f);
    private static readonly Color HealthFill = Color.FromHex("#5BD35B");

    private const float CornerButtonWidth = 120f;
    private const float ButtonHeight = 52f;
    private const float SeatWidth = 330f;
    private const float SeatHeight = 84f;
    private const float Gap = 16f;
    private const float CountdownSize = 96f;
    private const float RowHeight = 40f;
    /// <summary>Where the player list's flag column starts, as a share of a row's width.</summary>
    private const float FlagColumn = 0.68f;
    private static readonly Vector2 ListFlagSize = new(36f, 24f);

    private static readonly Vector2 RoomCardSize = new(260f, 64f);
    private static readonly Vector2 EndCardSize = new(560f, 216f);
    /// <summary>The end-of-match card hangs under the row of seats, as the side panels do.</summary>
    private const float EndCardTop = -(UiKit.Margin + SeatHeight + Gap);
    private static readonly Vector2 NoticeSize = new(600f, 340f);
    private static readonly Vector2 WinnerTankSize = new(110f, 88f);
    private static readonly Vector2 WinnerChipSize = new(300f, 52f);
    /// <summary>Where the end-of-match card's winner line begins, from its top.</summary>
    private const float EndCardBodyTop = 112f;
    private const float WinnerChipLift = 8f;
    /// <summary>Padding inside the smaller cards.</summary>
    private const float Inner = 16f;
    /// <summary>How far a side panel slides down as it opens.</summary>
    public const float PanelDrop = 16f;
    /// <summary>The quick-chat icon list keeps its order; the waving hand says goodbye on the quit notices.</summary>
    private const int WaveIcon = 9;
    private const float NoticeIconSize = 88f;
    private static readonly Vector2 PlayAgainSize = new(560f, 88f);
    // Short enough to end above the chat button: three rows show, more scroll out of the masked list.
    private static readonly Vector2 ListPanelSize = new(400f, 260f);
    // Narrow enough to pass between the seat cards' edges and the open player list.
    private static readonly Vector2 PopUpSize = new(420f, 56f);
    private static readonly Vector2 PanelButtonSize = new(200f, 52f);
    private static readonly Vector2 SmallButtonSize = new(96f, 40f);

    /// <summary>Below the top row of seats and room name, so the pop-up never covers a name.</summary>
    private const float PopUpRestY = -(UiKit.Margin + SeatHeight + Gap);

    public static void Build(GameObject canvas, GameObject panelControl)
    {
        var context = GameContext.Current;
        context.Templates.Register(TimePlayer());
        var root = UiKit.Stretch(canvas, "UICoTuong").gameObject;
        root.AddComponent(new NetworkView { viewID = RoomScreenViewId });
        var screen = new UICoTuong { PanelControl = panelControl, PrefabPlayerOnRoom = context.Templates.Register(PlayerRow()) };

        Seats(root, screen);
        RoomCard(root, screen);
        screen.ParentTimer = UiKit.Rect(root, "ParentTimer", UiKit.TopCentre, UiKit.TopCentre,
            new Vector2(0f, -(UiKit.Margin + RoomCardSize.Y + Gap)), new Vector2(RoomCardSize.X, 40f)).gameObject;
        screen.btShowListPlayer = CornerButton(root, "btShowListPlayer", "Players", UiKit.TopRight, -1f);
        Countdown(root, screen);
        screen.btStartGame = UiKit.Button(root, "btStartGame", "Start", true, UiKit.Centre, new Vector2(0f, -140f), PanelButtonSize, NoAction);
        screen.btStartGame.gameObject.SetActive(false);
        screen.PanelChieuTuong = CheckNotice(root);
        EndGamePanel(root, screen);
        PlayAgainPanel(root, screen);
        PlayerList(root, screen);
        RejoinNoticeLayout.Build(root);
        // Above the reconnecting notice, so a player whose line is gone can still leave; under
        // the quit notices, whose dimmer covers it like the rest of the battle: their own button leaves.
        screen.btBackHome = CornerButton(root, "btBackHome", "Leave", UiKit.TopLeft, 1f);
        (screen.panelMasterQuit, screen.btQuitRoom) = LeaveNotice(root, "panelMasterQuit", "btQuitRoom", "Player left",
            "The other player has left, and the room is closed now. Head back to the lobby for a new match.");
        (screen.panelMasternoMoney, screen.btnoMoney) = LeaveNotice(root, "panelMasternoMoney", "btnoMoney", "Match over",
            "This match cannot go on. Head back to the lobby for a new one.");
        PopUp(root, screen);

        root.AddComponent(screen);
        root.AddComponent<SidePanels>();
    }

    /// <summary>A turn clock: a networked object that files itself under the room screen's clock parent.</summary>
    public static Template TimePlayer() => new(TimePlayerTemplate, () =>
    {
        var clock = new GameObject(TimePlayerTemplate);
        clock.AddComponent(new RectTransform { sizeDelta = new Vector2(120f, 40f) });
        clock.AddComponent<NetworkView>();
        clock.AddComponent<TimePlayer>();
        return clock;
    });

    /// <summary>One row of the player list: number, nick name, and the "OldFlag" value.</summary>
    public static Template PlayerRow() => new(PlayerRowTemplate, () =>
    {
        var row = new GameObject(PlayerRowTemplate);
        var rect = row.AddComponent(new RectTransform { sizeDelta = new Vector2(0f, RowHeight) });
        row.AddComponent(new Image { color = UiKit.FieldFill, cornerRadius = 8f, raycastTarget = false });
        var item = new PrefabPlayerOnRoom { thisTranform = rect };
        item.txtID = Column(row, "txtID", 0f, 0.14f, TextAnchor.MiddleCenter, UiKit.Amber);
        item.txtName = Column(row, "txtName", 0.14f, FlagColumn, TextAnchor.MiddleLeft, UiKit.Paper);
        item.txtName.ellipsis = true;
        // The flag column: the picture, then the "OldFlag" number after it.
        var flag = UiKit.PlacedLabel(row, "txtGold", "", UiKit.BodySize, TextAnchor.MiddleLeft, UiKit.Muted,
            new Vector2(FlagColumn, 0f), Vector2.One, UiKit.Centre, new Vector2(ListFlagSize.X / 2f + 4f, 0f), new Vector2(-ListFlagSize.X - 24f, 0f));
        item.txtGold = flag;
        var picture = UiKit.Rect(row, "imFlag", new Vector2(FlagColumn, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), ListFlagSize);
        item.imFlag = picture.gameObject.AddComponent(new Image { preserveAspect = true, cornerRadius = 3f, raycastTarget = false });
        row.AddComponent(item);
        return row;
    });

    private static void Seats(GameObject root, UICoTuong screen)
    {
        float inset = UiKit.Margin + CornerButtonWidth + Gap;
        (screen.txtNameMaster, screen.imHealthMaster) = Seat(root, "SeatRed", UiKit.TopLeft, new Vector2(inset, -UiKit.Margin), UiKit.RedSeat, UiKit.Paper);
        (screen.txtNameClient, screen.imHealthClient) = Seat(root, "SeatBlack", UiKit.TopRight, new Vector2(-inset, -UiKit.Margin), UiKit.Paper, UiKit.BlackSeat);
        screen.txtNameClient.text = UICoTuong.WaitingText;
    }

    /// <summary>A seat card: the nick name on a chip of the seat's colour, the tank's health bar below it.</summary>
    private static (Text name, Image health) Seat(GameObject root, string name, Vector2 corner, Vector2 position, Color chipColor, Color textColor)
    {
        var card = UiKit.Rect(root, name, corner, corner, position, new Vector2(SeatWidth, SeatHeight));
        UiKit.Card(card);
        float inner = SeatWidth - 2f * 12f;
        var chip = UiKit.Rect(card.gameObject, "Chip", UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -10f), new Vector2(inner, 36f));
        UiKit.Box(chip, chipColor, 8f);
        chip.gameObject.AddComponent<Mask>();
        var label = Text(chip.gameObject, "txtName", "", UiKit.HeadingSize, TextAnchor.MiddleCenter, textColor, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, 0f));
        label.ellipsis = true;
        var track = UiKit.Rect(card.gameObject, "HealthBar", UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -56f), new Vector2(inner, 18f));
        UiKit.Box(track, HealthTrack, 9f);
        var fill = UiKit.Stretch(track.gameObject, "Fill");
        var health = fill.gameObject.AddComponent(new Image
        {
            color = HealthFill, cornerRadius = 9f, fillMethod = FillMethod.Horizontal, fillAmount = 1f, raycastTarget = false,
        });
        return (label, health);
    }

    private static void RoomCard(GameObject root, UICoTuong screen)
    {
        var card = UiKit.Rect(root, "RoomInfo", UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -UiKit.Margin), RoomCardSize);
        UiKit.Card(card);
        screen.txtRoomName = Text(card.gameObject, "txtRoomName", "", UiKit.HeadingSize, TextAnchor.MiddleCenter, UiKit.Paper,
            new Vector2(0f, 0.45f), Vector2.One, Vector2.Zero, new Vector2(-24f, 0f));
        screen.txtRoomName.ellipsis = true;
        screen.txtNumberPlayer = Text(card.gameObject, "txtNumberPlayer", "", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Muted,
            Vector2.Zero, new Vector2(1f, 0.45f), new Vector2(0f, 4f), new Vector2(-24f, 0f));
    }

    /// <summary>The countdown's number: large, centred, outlined against the battlefield, pulsing at each new second.</summary>
    private static void Countdown(GameObject root, UICoTuong screen)
    {
        var rect = UiKit.Rect(root, "txtTimeDelay", UiKit.Centre, UiKit.Centre, new Vector2(0f, 60f), new Vector2(240f, 160f));
        screen.txtTimeDelay = rect.gameObject.AddComponent(new Text
        {
            text = "", fontSize = CountdownSize, alignment = TextAnchor.MiddleCenter, color = UiKit.Amber, outline = UiKit.Outline,
        });
        rect.gameObject.AddComponent(new CountdownPulse { label = screen.txtTimeDelay });
    }

    private static GameObject CheckNotice(GameObject root)
    {
        var notice = UiKit.Rect(root, "PanelChieuTuong", UiKit.Centre, UiKit.Centre, new Vector2(0f, 140f), new Vector2(320f, 72f));
        notice.gameObject.AddComponent(new Image { color = UiKit.RedSeat, cornerRadius = UiKit.CornerRadius, shadow = true });
        UiKit.Label(notice.gameObject, "Text", "Check!", UiKit.TitleSize, TextAnchor.MiddleCenter, UiKit.Paper);
        notice.gameObject.SetActive(false);
        return notice.gameObject;
    }

    /// <summary>
    /// The end-of-match card: not modal, so both players can fight on with the joysticks while it
    /// shows. It sits under the leave button and the red seat, clear of the joysticks and of the
    /// player list and chat on the right. A destroyed tank shows the short result, the line for
    /// this player ("You win" / "You lose"), and the winner: the tank and its player on a chip of
    /// the seat's colour; an announced result shows its headline over its reason instead.
    /// </summary>
    private static void EndGamePanel(GameObject root, UICoTuong screen)
    {
        var cardRect = UiKit.Rect(root, "PanelEndGame", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, EndCardTop), EndCardSize);
        UiKit.FloatingCard(cardRect);
        var card = cardRect.gameObject;
        screen.PanelEndGame = card;
        screen.btCloseEndGame = UiKit.Button(card, "btCloseEndGame", "Close", false, UiKit.TopRight,
            new Vector2(-(Inner + SmallButtonSize.X / 2f), -(Inner + SmallButtonSize.Y / 2f)), SmallButtonSize, NoAction);

        // The title lines stay clear of the close button on both sides, so they stay centred on the card.
        float titleWidth = EndCardSize.X - 2f * (Inner + SmallButtonSize.X + Inner);
        screen.txtEndGame = Text(card, "txtEndGame", "", UiKit.TitleSize, TextAnchor.MiddleCenter, UiKit.Amber,
            UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -Inner), new Vector2(titleWidth, 52f));
        var endCard = new EndGameCard { shortResult = screen.txtEndGame.gameObject };
        endCard.txtYou = Text(card, "txtYou", "", UiKit.HeadingSize, TextAnchor.MiddleCenter, UiKit.Paper,
            UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -(Inner + 52f)), new Vector2(titleWidth, 28f));
        endCard.txtYou.gameObject.SetActive(false);
        (endCard.redWinner, endCard.txtRedWinner) = Winner(card, "RedWinner", ArtLibrary.Tank(TankScheme.RedSeat).Assembled, UiKit.RedSeat, UiKit.Paper);
        (endCard.blackWinner, endCard.txtBlackWinner) = Winner(card, "BlackWinner", ArtLibrary.Tank(TankScheme.BlackSeat).Assembled, UiKit.Paper, UiKit.BlackSeat);

        // The announced kind hides the short result lines; its headline starts below the close button.
        float width = EndCardSize.X - 2f * Inner;
        var announced = UiKit.Rect(card, "Announced", UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -(Inner + SmallButtonSize.Y)),
            new Vector2(width, EndCardSize.Y - 2f * Inner - SmallButtonSize.Y)).gameObject;
        screen.txtEndgameRed = Text(announced, "txtEndgameRed", "", UiKit.TitleSize, TextAnchor.MiddleCenter, UiKit.Amber,
            UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -8f), new Vector2(width, 56f));
        screen.txtEndgameBlack = Text(announced, "txtEndgameBlack", "", UiKit.HeadingSize, TextAnchor.MiddleCenter, UiKit.Muted,
            UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -68f), new Vector2(width, 56f));
        endCard.announced = announced;

        card.AddComponent(new Panel { submitButton = screen.btCloseEndGame, cancelButton = screen.btCloseEndGame });
        UiKit.FadesIn(cardRect, PanelDrop);
        screen.endGameCard = card.AddComponent(endCard);
        card.SetActive(false);
    }

    /// <summary>A winner line of the end-of-match card, hidden: the seat's tank beside a chip of the seat's colour for the nick name.</summary>
    private static (GameObject row, Text name) Winner(GameObject card, string name, Picture tank, Color chipColor, Color textColor)
    {
        float width = WinnerTankSize.X + Gap + WinnerChipSize.X;
        var row = UiKit.Rect(card, name, UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -EndCardBodyTop), new Vector2(width, WinnerTankSize.Y));
        var picture = UiKit.Rect(row.gameObject, "Tank", UiKit.TopLeft, UiKit.TopLeft, Vector2.Zero, WinnerTankSize);
        picture.gameObject.AddComponent(new Image { sprite = tank, preserveAspect = true, raycastTarget = false });
        // The tank's body sits a little above the middle of its picture (the flag pole takes the top), so the chip lines up with it.
        var chip = UiKit.Rect(row.gameObject, "Chip", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, WinnerChipLift), WinnerChipSize);
        chip.gameObject.AddComponent(new Image
        {
            color = chipColor, cornerRadius = 10f, borderColor = textColor.WithAlpha(0.35f), borderWidth = 2f, raycastTarget = false,
        });
        chip.gameObject.AddComponent<Mask>();
        Text(row.gameObject, "Caption", "Winner", UiKit.BodySize, TextAnchor.MiddleLeft, UiKit.Muted, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f),
            new Vector2(0f, WinnerChipLift + WinnerChipSize.Y / 2f + 12f), new Vector2(WinnerChipSize.X, 24f));
        var label = Text(chip.gameObject, "txtWinner", "", UiKit.HeadingSize, TextAnchor.MiddleCenter, textColor, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, 0f));
        label.ellipsis = true;
        row.gameObject.SetActive(false);
        return (row.gameObject, label);
    }

    /// <summary>The play-again offer under the end-of-match card; it stays when that card is closed.</summary>
    private static void PlayAgainPanel(GameObject root, UICoTuong screen)
    {
        float y = EndCardTop - EndCardSize.Y - Gap;
        var card = UiKit.Rect(root, "PanelPlayContinues", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, y), PlayAgainSize);
        UiKit.FloatingCard(card);
        float x = PanelButtonSize.X / 2f + Gap / 2f;
        screen.btPlayContinues = UiKit.Button(card.gameObject, "btPlayContinues", "Play again", true, UiKit.Centre, new Vector2(-x, 0f), PanelButtonSize, NoAction);
        screen.btCancerPlay = UiKit.Button(card.gameObject, "btCancerPlay", "Leave seat", false, UiKit.Centre, new Vector2(x, 0f), PanelButtonSize, NoAction);
        UiKit.FadesIn(card, 0f);
        screen.PanelPlayContinues = card.gameObject;
        card.gameObject.SetActive(false);
    }

    /// <summary>The player list: a card under the list button with a header and one row per player.</summary>
    private static void PlayerList(GameObject root, UICoTuong screen)
    {
        var panel = UiKit.Rect(root, "panelListPlayer", UiKit.TopRight, UiKit.TopRight,
            new Vector2(-UiKit.Margin, -(UiKit.Margin + SeatHeight + Gap)), ListPanelSize);
        UiKit.FloatingCard(panel);
        Text(panel.gameObject, "Title", "Players in the room", UiKit.HeadingSize, TextAnchor.MiddleLeft, UiKit.Paper,
            UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, -16f), new Vector2(280f, 40f));
        screen.btClosePanelListPlayer = UiKit.Button(panel.gameObject, "btClosePanelListPlayer", "Close", false, UiKit.TopRight,
            new Vector2(-(16f + SmallButtonSize.X / 2f), -(16f + SmallButtonSize.Y / 2f)), SmallButtonSize, NoAction);
        var header = UiKit.Rect(panel.gameObject, "Header", UiKit.TopLeft, UiKit.TopLeft, new Vector2(16f, -68f), new Vector2(ListPanelSize.X - 32f, 28f));
        Column(header.gameObject, "No", 0f, 0.14f, TextAnchor.MiddleCenter, UiKit.Muted).text = "#";
        Column(header.gameObject, "Name", 0.14f, FlagColumn, TextAnchor.MiddleLeft, UiKit.Muted).text = "Name";
        UiKit.PlacedLabel(header.gameObject, "Flag", "Flag", UiKit.BodySize, TextAnchor.MiddleLeft, UiKit.Muted,
            new Vector2(FlagColumn, 0f), Vector2.One, UiKit.Centre, new Vector2(4f, 0f), new Vector2(-16f, 0f));
        var rows = UiKit.Rect(panel.gameObject, "ParentListPlayer", UiKit.TopLeft, UiKit.TopLeft, new Vector2(16f, -100f),
            new Vector2(ListPanelSize.X - 32f, ListPanelSize.Y - 116f));
        rows.gameObject.AddComponent(new VerticalLayoutGroup { spacing = 6f });
        rows.gameObject.AddComponent<Mask>();
        screen.ParentListPlayer = rows.gameObject;
        UiKit.FadesIn(panel, PanelDrop);
        panel.gameObject.AddComponent(new Panel { cancelButton = screen.btClosePanelListPlayer });
        screen.panelListPlayer = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>The pop-up notice, sliding down from the top under the seats; the room screen shows and hides it.</summary>
    private static void PopUp(GameObject root, UICoTuong screen)
    {
        var rest = new Vector2(0f, PopUpRestY);
        var card = UiKit.Rect(root, "panelPopUp", UiKit.TopCentre, UiKit.TopCentre, rest, PopUpSize);
        card.gameObject.AddComponent(new Image
        {
            color = UiKit.Slate, cornerRadius = UiKit.CornerRadius, borderColor = UiKit.Amber, borderWidth = 1f, shadow = true, raycastTarget = false,
        });
        screen.txtPopUp = Text(card.gameObject, "txtPopUp", "", UiKit.HeadingSize, TextAnchor.MiddleCenter, UiKit.Paper,
            Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * UiKit.Margin, 0f));
        card.gameObject.AddComponent(new NoticeSlide { panel = card, label = screen.txtPopUp, restPosition = rest });
        screen.panelPopUp = card.gameObject;
        card.gameObject.SetActive(false);
    }

    /// <summary>A modal notice with a title, a message, a waving hand and one leave button.</summary>
    private static (GameObject panel, Button leave) LeaveNotice(GameObject root, string name, string buttonName, string title, string message)
    {
        var (panel, card) = UiKit.ModalPanel(root, name, title, message, NoticeSize);
        var wave = UiKit.Rect(card, "Wave", UiKit.BottomCentre, UiKit.BottomCentre,
            new Vector2(0f, UiKit.Margin + PanelButtonSize.Y + Gap), new Vector2(NoticeIconSize, NoticeIconSize));
        wave.gameObject.AddComponent(new Image { sprite = IconArt.All[WaveIcon], preserveAspect = true, raycastTarget = false });
        var leave = UiKit.Button(card, buttonName, "Back to lobby", true, UiKit.BottomCentre,
            new Vector2(0f, UiKit.Margin + PanelButtonSize.Y / 2f), PanelButtonSize, NoAction);
        panel.GetComponent<Panel>()!.submitButton = leave;
        return (panel, leave);
    }

    /// <summary>A corner button the margin away from the top edge and its side; side is 1 from the left, -1 from the right.</summary>
    private static Button CornerButton(GameObject root, string name, string text, Vector2 corner, float side) =>
        UiKit.Button(root, name, text, false, corner,
            new Vector2(side * (UiKit.Margin + CornerButtonWidth / 2f), -(UiKit.Margin + ButtonHeight / 2f)),
            new Vector2(CornerButtonWidth, ButtonHeight), NoAction);

    /// <summary>A column of a list row, spanning a share of the row's width.</summary>
    private static Text Column(GameObject row, string name, float from, float to, TextAnchor alignment, Color color) =>
        Text(row, name, "", UiKit.BodySize, alignment, color, new Vector2(from, 0f), new Vector2(to, 1f), Vector2.Zero, new Vector2(-16f, 0f));

    /// <summary>A label pivoting on its anchor when pinned to one point, on its centre when it spans.</summary>
    private static Text Text(GameObject parent, string name, string text, float size, TextAnchor alignment, Color color,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) =>
        UiKit.PlacedLabel(parent, name, text, size, alignment, color, anchorMin, anchorMax, anchorMin == anchorMax ? anchorMin : UiKit.Centre, position, sizeDelta);

    // The room screen wires its own click handlers when it starts.
    private static void NoAction() { }
}
