using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net.Client;

namespace Barrage.Game.Lobby;

/// <summary>
/// One row of the room browser. The row's only link to its room is the text of
/// <see cref="txtRoomName"/>: a click joins the room of that name, or creates it when it is gone.
/// </summary>
public sealed class RoomNameBtn : Behaviour
{
    /// <summary>Capacity of a room that a click creates because the listed one has gone.</summary>
    public const int JoinOrCreateCapacity = 2;

    public Text? txtRoomName;
    public Text? txtMember;
    public Text? txtStatus;
    public Text? txtPlayer1;
    public Text? txtPlayer2;
    public Text? txtTime;
    public Text? txtGold;
    public Text? txtTypeChess;

    protected override void Start() =>
        GetComponent<Button>()?.onClick.AddListener(() => JoinRoomByName(txtRoomName?.text ?? ""));

    public void SetInforRoom(InforCreateRoom infor, string member)
    {
        Write(txtRoomName, infor._RoomName);
        Write(txtMember, member);
        Write(txtStatus, infor._statusRoom);
        Write(txtPlayer1, GetinforPlayer(infor._nameP1)._nickName);
        Write(txtPlayer2, GetinforPlayer(infor._nameP2)._nickName);
    }

    /// <summary>The player in a seat text: "" is a free seat, with an empty nick name.</summary>
    public InforPlayer GetinforPlayer(string json) =>
        json.Length == 0 ? new InforPlayer() : InforPlayer.FromJson(json) ?? new InforPlayer();

    public void JoinRoomByName(string roomName)
    {
        if (roomName.Length == 0) return;
        Debug.Log($"Join or create room {roomName}");
        Network.Client?.JoinOrCreateRoom(roomName, new RoomOptions { MaxPlayers = JoinOrCreateCapacity });
    }

    private static void Write(Text? label, string? text)
    {
        if (label is not null) label.text = text ?? "";
    }
}
