using System.Text;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net;
using Barrage.Net.Client;

namespace Barrage.Game.DevTools;

/// <summary>
/// The developer's road into a duel without the lobby: connect, introduce the player as the
/// lobby would (nick name and flag), join or create the named room for two, and load the duel
/// once inside. A room made this way has no status record.
/// </summary>
public sealed class RoomJoin : NetworkBehaviour, INetworkCallbacks
{
    public const byte RoomCapacity = 2;
    public const string ConnectingText = "Connecting to room {0} ...";
    private static readonly CompositeFormat ConnectingFormat = CompositeFormat.Parse(ConnectingText);

    public string roomName = "";
    public string nextScene = SceneNames.PlayGame;
    public Text? txtStatus;

    private bool asked;

    protected override void Start()
    {
        if (Network.Service is not { } service)
        {
            Show("No network service; cannot reach room " + roomName + ".");
            return;
        }
        Show(string.Format(null, ConnectingFormat, roomName));
        IntroducePlayer(service.Client);
        if (service.Client.IsConnectedAndReady) AskForRoom(service.Client);
        else if (!service.Client.IsConnected && !service.ConnectUsingSettings()) Show("Could not start connecting to the room service.");
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        if (Network.Client is { } client) AskForRoom(client);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        Debug.Log($"Joined room {roomName}; loading {nextScene}");
        Engine.Scenes.Scenes.LoadScene(nextScene);
    }

    void INetworkCallbacks.OnJoinRoomFailed(short returnCode, string message) => Show($"Could not join room {roomName}: {message}");

    void INetworkCallbacks.OnCreateRoomFailed(short returnCode, string message) => Show($"Could not create room {roomName}: {message}");

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause, string message) => Show($"Disconnected from the room service: {message}");

    /// <summary>The player as the lobby would introduce it: its nick name and its flag.</summary>
    private static void IntroducePlayer(NetworkClient client)
    {
        client.NickName = MenuControl.StoredOrNewNickName(out _);
        MenuControl.PublishStoredFlag();
    }

    private void AskForRoom(NetworkClient client)
    {
        if (asked || client.InRoom) return;
        asked = client.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = RoomCapacity });
        if (!asked) Show($"Could not ask for room {roomName}.");
    }

    private void Show(string text)
    {
        Debug.Log(text);
        if (txtStatus is not null) txtStatus.text = text;
    }
}
