using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.DevTools;
using Barrage.Game.Shared;

namespace Barrage.Game.Scenes;

/// <summary>
/// The "Join" scene, the developer's way into a duel before the lobby: the sky, one line saying
/// which room is being reached, and the joiner that loads "PlayGame" once inside the room.
/// </summary>
public static class JoinScene
{
    public const string Name = SceneNames.Join;
    private static readonly Vector2 NoticeSize = new(720f, 72f);

    public static void Build(string roomName)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new Engine.Graphics.Camera { backgroundColor = MapArt.SkyTop });

        var canvas = UiKit.Canvas("Canvas");
        var sky = UiKit.Stretch(canvas, "Sky");
        sky.gameObject.AddComponent(new Image { color = MapArt.SkyTop, gradientBottom = MapArt.SkyHorizon, raycastTarget = false });
        var card = UiKit.Rect(canvas, "Notice", UiKit.Centre, UiKit.Centre, Vector2.Zero, NoticeSize);
        UiKit.Card(card);
        var status = UiKit.Label(card.gameObject, "txtStatus", "", UiKit.HeadingSize, TextAnchor.MiddleCenter);

        new GameObject("RoomJoin").AddComponent(new RoomJoin { roomName = roomName, nextScene = PlayGameScene.Name, txtStatus = status });
    }
}
