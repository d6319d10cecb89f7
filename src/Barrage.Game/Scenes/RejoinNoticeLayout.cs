using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Room;

namespace Barrage.Game.Scenes;

/// <summary>
/// The two notices of a lost connection on the room screen: a modal "Reconnecting ..." card over
/// the battle of the player who dropped (the leave button stays above it), and for the others a
/// floating card at the bottom between the joysticks, which counts down while they keep playing;
/// there it meets neither the pop-up notice nor the end-of-match card, which hang under the seats.
/// </summary>
public static class RejoinNoticeLayout
{
    private static readonly Vector2 ReconnectingSize = new(420f, 148f);
    private static readonly Vector2 WaitingSize = new(560f, 56f);

    public static void Build(GameObject root)
    {
        var notices = new RejoinNotices();
        var (panel, card) = UiKit.ModalFrame(root, "panelReconnecting", ReconnectingSize);
        var title = UiKit.Rect(card, "txtReconnecting", UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -UiKit.Margin), new Vector2(ReconnectingSize.X - 2f * UiKit.Margin, 52f));
        notices.txtReconnecting = title.gameObject.AddComponent(new Text { text = RejoinNotices.ReconnectingText, fontSize = UiKit.TitleSize, alignment = TextAnchor.MiddleCenter, color = UiKit.Paper });
        notices.txtSeatKept = UiKit.PlacedLabel(card, "txtSeatKept", "", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Muted,
            UiKit.BottomCentre, UiKit.BottomCentre, UiKit.BottomCentre, new Vector2(0f, UiKit.Margin), new Vector2(ReconnectingSize.X - 2f * UiKit.Margin, 28f));
        notices.panelReconnecting = panel;

        var waiting = UiKit.Rect(root, "panelWaiting", UiKit.BottomCentre, UiKit.BottomCentre, new Vector2(0f, UiKit.Margin), WaitingSize);
        UiKit.FloatingCard(waiting).raycastTarget = false;
        notices.txtWaiting = UiKit.PlacedLabel(waiting.gameObject, "txtWaiting", "", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Paper,
            Vector2.Zero, Vector2.One, UiKit.Centre, Vector2.Zero, new Vector2(-2f * UiKit.Margin, 0f));
        UiKit.FadesIn(waiting, 0f);
        notices.panelWaiting = waiting.gameObject;
        waiting.gameObject.SetActive(false);

        root.AddComponent(notices);
    }
}
