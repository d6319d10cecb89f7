using Barrage.Engine.Platform;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net.Client;

namespace Barrage.Game.Room;

/// <summary>Leaving the room, and what the players who stay see when somebody else leaves.</summary>
public sealed partial class UICoTuong
{
    public const string EnemyLeftText = "[Enemy] left the room ";
    public const string LobbyScene = SceneNames.Menu;

    /// <summary>The number the room service gives its first player: the creator, red seat and first master.</summary>
    private const int FirstPlayerNumber = 1;

    /// <summary>Result value of black winning because red left during a match.</summary>
    private const int RedLeftResult = -4;

    /// <summary>Leaves the room; the lobby loads once the service says the player is out.</summary>
    public void BackHome()
    {
        PlayClick();
        Network.Client?.LeaveRoom(becomeInactive: true);
    }

    /// <summary>Another player left: the room is hidden and closed for good, and the stayers are told who went.</summary>
    public void CheckPlayerLeftRoom(Player player)
    {
        if (Network.CurrentRoom is { } room)
        {
            room.IsVisible = false;
            room.IsOpen = false;
        }
        panelMasterQuit?.SetActive(true);
        if (player.ActorNumber != FirstPlayerNumber)
        {
            ShowPopUp(EnemyLeftText);
            return;
        }
        ShowPopUp(RoomMasterLeftText);
        if (GetinforRoom() is { _statusRoom: InforCreateRoom.Playing }) ShowEndGame(RedLeftResult);
    }

    private void OnLeftRoom()
    {
        Debug.Log("LeftRoom");
        Context.Scenes.LoadScene(LobbyScene);
    }
}
