using Barrage.Game.Battle;
using Barrage.Game.Chat;
using Barrage.Game.Networking;
using Barrage.Game.Room;
using Barrage.Game.Services;
using Barrage.Game.Shared;
using Barrage.Game.Tests.Support;
using Barrage.Net.Client;
using TestPlayer = Barrage.Game.Tests.Support.NetworkedGames.TestPlayer;

namespace Barrage.Game.Tests.Room;

/// <summary>
/// Players who meet in one room on the test room server and open the room scene there, as the lobby
/// would have brought them: nick name and "OldFlag" set, the first one creating the room with its
/// status record (or without one, as the room browser's fallback does).
/// </summary>
internal sealed class RoomPlayers : IDisposable
{
    public const string RoomName = "R1";
    private const string Idle = "Idle";

    public NetworkedGames Games { get; } = new();

    public TestPlayer Join(string name, int flag = 0, bool withRecord = true, byte capacity = 3)
    {
        var player = Connect(name);
        player.In(() =>
        {
            Network.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [KeySave.OldFlag] = flag });
            var options = new RoomOptions { MaxPlayers = capacity, CustomRoomPropertiesForLobby = [KeySave.StatusRoom] };
            if (withRecord)
                options.CustomRoomProperties[KeySave.StatusRoom] = InforCreateRoom.NewRoom(RoomName, new InforPlayer(name, flag)).ToJson();
            Network.Client!.JoinOrCreateRoom(RoomName, options);
        });
        Games.RunUntil(() => player.In(() => Network.InRoom), $"{name} in the room");
        player.In(() => player.Context.Scenes.LoadScene(RoomTestScene.Name));
        Games.RunUntil(() => player.In(() => UICoTuong.Instance is { } screen && screen.IsAlive && player.Context.Scenes.ActiveSceneName == RoomTestScene.Name),
            $"{name} on the room screen");
        Games.Step(2);
        return player;
    }

    /// <summary>A player connected to the room service, in no room and on no room screen.</summary>
    public TestPlayer Connect(string name)
    {
        var player = Games.Add(name, new GameConfig(), seed: Games.Players.Count + 1);
        player.In(() =>
        {
            player.Context.Scenes.Register(RoomTestScene.Name, RoomTestScene.Build);
            player.Context.Scenes.Register(Idle, _ => { });
            player.Context.Scenes.Register(UICoTuong.LobbyScene, _ => { });
            player.Context.Scenes.LoadImmediately(Idle);
            // The lobby's sound player survives into every scene; the room scene's own, with named clips, replaces it.
            if (SoundManager.instance is { } lobbySound) Barrage.Engine.Core.GameObject.Destroy(lobbySound.gameObject);
            SoundManager.instance = null;
            Network.NickName = name;
            Network.Service!.ConnectUsingSettings();
        });
        Games.RunUntil(() => player.In(() => Network.Client!.IsConnectedAndReady), $"{name} connected");
        return player;
    }

    /// <summary>Two players as the duel seats them: the creator in red, the second player sat down in black.</summary>
    public (TestPlayer red, TestPlayer black) Seated(bool withRecord = true)
    {
        var red = Join("Alice", flag: 3, withRecord: withRecord);
        var black = Join("Bob", flag: 7);
        black.In(() => Screen.SitDownRoom());
        // The record and the sit-down call travel one after the other, and the sitter hears its own
        // record back no sooner than the others do: wait for both on both machines.
        Games.RunUntil(() => new[] { red, black }.All(p => p.In(() => Screen.idClient == 2) && Record(p)?._nameP2 is { Length: > 0 }),
            "the black seat taken everywhere");
        return (red, black);
    }

    public static UICoTuong Screen => UICoTuong.Instance!;

    public static ChatOnGameManager Chat => ChatOnGameManager.instance!;

    public static typePlayer Seat(TestPlayer player) => player.In(() => GameControl.Instance!._typePlayer);

    public static InforCreateRoom? Record(TestPlayer player) => player.In(() => Screen.GetinforRoom());

    /// <summary>Writes a record status from one machine and waits until every machine holds it.</summary>
    public void SetStatus(TestPlayer writer, string status)
    {
        // Rewriting the status it already has would race with the test's next write.
        if (Record(writer)?._statusRoom == status) return;
        writer.In(() =>
        {
            var record = Screen.GetinforRoom()!;
            record._statusRoom = status;
            Network.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [KeySave.StatusRoom] = record.ToJson() });
        });
        Games.RunUntil(() => Games.Players.Where(InRoom).All(p => Record(p)?._statusRoom == status), $"status {status} everywhere");
    }

    public static bool InRoom(TestPlayer player) => player.In(() => Network.InRoom);

    public void Dispose() => Games.Dispose();
}
