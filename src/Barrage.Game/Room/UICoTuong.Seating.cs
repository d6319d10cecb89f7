using Barrage.Engine.Platform;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net.Client;

namespace Barrage.Game.Room;

/// <summary>Seating: the black seat taken and given up, the room status record read and written, the names shown.</summary>
public sealed partial class UICoTuong
{
    public const string WaitingText = "... Waiting ...";
    public const string RoomMasterLeftText = "[Room master] left the room ";

    /// <summary>The room status record as this machine holds it, or null when the room has none.</summary>
    public InforCreateRoom? GetinforRoom()
    {
        object? value = null;
        Network.CurrentRoom?.CustomProperties.TryGetValue(KeySave.StatusRoom, out value);
        string text = value as string ?? value?.ToString() ?? "";
        return text.Length == 0 ? null : InforCreateRoom.FromJson(text);
    }

    /// <summary>
    /// The second player takes the black seat when it is free. The master writes the seat into the
    /// room's record and names the player seated, since the server takes what the lobby lists only
    /// from the master and the seated players.
    /// </summary>
    public void SitDownRoom()
    {
        PlayClick();
        var local = Network.LocalPlayer;
        var record = RecordOrDefault();
        if (record._nameP2 != "") return;
        Debug.Log("Ngoi Xuong Thanh Cong ....");
        SetTypePlayer(typePlayer.PlayerBlack);
        networkView?.RPC(nameof(PunSetValuesClient), local?.ActorNumber ?? 0);
    }

    public void SetTypePlayer(typePlayer seat)
    {
        if (GameControl.Instance is { } battle) battle._typePlayer = seat;
    }

    [RemoteCall]
    public void PunSetValuesClient(int actorNumber)
    {
        if (!CallFrom(sender => MaySitDown(sender, actorNumber), "the player taking the free black seat for itself")) return;
        if (idClient != actorNumber) blackStarted = false;
        idClient = actorNumber;
        if (Network.LocalPlayer is not { IsMasterClient: true } || Network.CurrentRoom is not { } room) return;
        room.SetSeatedPlayers(actorNumber);
        var record = RecordOrDefault();
        if (record._nameP2 != "" || room.GetPlayer(actorNumber) is not { } sitter) return;
        record._nameP2 = new InforPlayer(sitter.NickName, OldFlagOf(sitter)).ToJson();
        WriteRecord(record);
    }

    /// <summary>The black player gives up the seat, unless a match is being played.</summary>
    public void StandUpRoom()
    {
        PlayClick();
        var record = RecordOrDefault();
        if (record._statusRoom == InforCreateRoom.Playing) return;
        networkView?.RPC(nameof(PunStandUpRoom));
        record._nameP2 = "";
        record._statusRoom = InforCreateRoom.Waiting;
        WriteRecord(record);
    }

    [RemoteCall]
    public void PunStandUpRoom()
    {
        if (!CallFrom(MayStandUp, "a seated player while no match is played")) return;
        if (GameControl.Instance is { _typePlayer: typePlayer.PlayerBlack }) SetTypePlayer(typePlayer.Guest);
        idClient = NoPlayer;
        blackStarted = false;
        if (Network.LocalPlayer is { IsMasterClient: true }) Network.CurrentRoom?.SetSeatedPlayers();
        CloseAllPanel();
    }

    /// <summary>The red seat's name and the room's name, while the red seat has a player.</summary>
    public void GetValuesMaster()
    {
        var record = RecordOrDefault();
        if (record._nameP1 == "") return;
        if (txtNameMaster is not null) txtNameMaster.text = NickNameIn(record._nameP1);
        if (txtRoomName is not null) txtRoomName.text = record._RoomName;
    }

    /// <summary>The black seat's name, or the waiting text while it is free; the start button stays hidden.</summary>
    public void GetValuesClient()
    {
        btStartGame?.gameObject.SetActive(false);
        var record = RecordOrDefault();
        if (txtNameClient is null) return;
        txtNameClient.text = record._nameP2 != "" ? NickNameIn(record._nameP2) : WaitingText;
    }

    /// <summary>The nick name in the red or the black seat of the record, or "" for a free seat.</summary>
    private string SeatNickName(bool red)
    {
        var record = RecordOrDefault();
        return NickNameIn(red ? record._nameP1 : record._nameP2);
    }

    private static string NickNameIn(string seat) => InforCreateRoom.SeatPlayer(seat)?._nickName ?? "";

    /// <summary>A player's "OldFlag" property; a player without an integer there counts as flag 0.</summary>
    public static int OldFlagOf(Player? player) =>
        player is not null && player.CustomProperties.TryGetValue(KeySave.OldFlag, out var value) && value is int flag ? flag : 0;

    // A room made without a record (the room browser's fallback, the developer's road) reads as
    // the record the lobby would have written: its master in the red seat, the black seat free,
    // waiting. Writers write that record whole, so from then on the room has one.
    private InforCreateRoom RecordOrDefault()
    {
        if (GetinforRoom() is { } record) return record;
        var room = Network.CurrentRoom;
        var master = room?.MasterClient;
        return new InforCreateRoom
        {
            _RoomName = room?.Name ?? "",
            _nameP1 = master is null ? "" : new InforPlayer(master.NickName, OldFlagOf(master)).ToJson(),
            _nameP2 = "",
            _statusRoom = InforCreateRoom.Waiting,
        };
    }

    private static void WriteRecord(InforCreateRoom record) =>
        Network.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [KeySave.StatusRoom] = record.ToJson() });
}
