using System.Numerics;
using Barrage.Engine.UI;
using Barrage.Game.Services;

namespace Barrage.Game.Scenes;

/// <summary>
/// The connection-loss overlay as every scene places it: a canvas above all others whose root
/// carries the <see cref="DisManager"/>, so the whole overlay survives scene loads together and a
/// later scene's copy removes itself whole. Hidden at start, both buttons hidden.
/// </summary>
public static class ConnectionOverlayLayout
{
    public const int SortOrder = 1000;
    private static readonly Vector2 CardSize = new(560f, 280f);
    private static readonly Vector2 ButtonSize = new(200f, 56f);

    public static DisManager Build()
    {
        var canvas = UiKit.Canvas("DisManager", SortOrder);
        var (overlay, card) = UiKit.ModalFrame(canvas, "DisUi", CardSize);
        LobbyLayout.Caption(card, "Title", "Connection lost", UiKit.TitleSize, new Vector2(UiKit.Margin, -UiKit.Margin),
            new Vector2(CardSize.X - 2f * UiKit.Margin, 52f), TextAnchor.MiddleCenter);
        var status = LobbyLayout.Caption(card, "StatusText", DisManager.NoInternetText, UiKit.HeadingSize, new Vector2(UiKit.Margin, -UiKit.Margin - 68f),
            new Vector2(CardSize.X - 2f * UiKit.Margin, 40f), TextAnchor.MiddleCenter, UiKit.Amber);
        LobbyLayout.Caption(card, "Hint", "The game server does not answer. Check the network.", UiKit.BodySize, new Vector2(UiKit.Margin, -UiKit.Margin - 108f),
            new Vector2(CardSize.X - 2f * UiKit.Margin, 28f), TextAnchor.MiddleCenter, LobbyLayout.Muted);

        var manager = canvas.AddComponent(new DisManager { DisUi = overlay, StatusText = status });
        // The scene decides which one shows; in practice never both, so both sit in the middle.
        var buttonY = UiKit.Margin + ButtonSize.Y / 2f;
        manager.ReconnectButton = UiKit.Button(card, "ReconnectButton", "Reconnect", primary: true, UiKit.BottomCentre,
            new Vector2(0f, buttonY), ButtonSize, () => { });
        manager.MenuButton = UiKit.Button(card, "MenuButton", "Lobby", primary: false, UiKit.BottomCentre,
            new Vector2(0f, buttonY), ButtonSize, () => { });
        manager.ReconnectButton.gameObject.SetActive(false);
        manager.MenuButton.gameObject.SetActive(false);
        return manager;
    }
}
