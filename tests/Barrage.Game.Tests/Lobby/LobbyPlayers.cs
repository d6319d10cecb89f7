using Barrage.Engine.Platform;
using Barrage.Game.Lobby;
using Barrage.Game.Networking;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Lobby;

/// <summary>Games that open in the lobby, on the test room server, and what a test reads off their lobby.</summary>
public static class LobbyPlayers
{
    public static readonly GameConfig Config = new() { FirstScene = "Menu" };

    /// <summary>A game that opens in the lobby; its preferences start empty unless given.</summary>
    public static NetworkedGames.TestPlayer AddLobby(this NetworkedGames games, string name, PreferenceStore? prefs = null, int seed = 1) =>
        games.Add(name, Config, prefs, seed);

    /// <summary>Adds the game and steps until its lobby has joined the service's default lobby.</summary>
    public static NetworkedGames.TestPlayer JoinLobby(this NetworkedGames games, string name, PreferenceStore? prefs = null, int seed = 1)
    {
        var player = games.AddLobby(name, prefs, seed);
        games.RunUntil(() => InLobby(player), $"{name} in the default lobby");
        return player;
    }

    public static string Scene(NetworkedGames.TestPlayer player) => player.Context.Scenes.ActiveSceneName;

    public static bool InLobby(NetworkedGames.TestPlayer player) =>
        Scene(player) == "Menu" && player.In(() => Network.Client!.InLobby);

    /// <summary>The browser's rows that are still alive, top to bottom.</summary>
    public static IReadOnlyList<RoomNameBtn> Rows(NetworkedGames.TestPlayer player) => player.In(() =>
    {
        var grid = Listing(player).Grid!;
        return Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).gameObject)
            .Where(g => !g.IsDestroyed).Select(g => g.GetComponent<RoomNameBtn>()!).ToList();
    });

    public static IReadOnlyList<string> RowNames(NetworkedGames.TestPlayer player) =>
        Rows(player).Select(r => r.txtRoomName!.text).ToList();

    public static RoomListing Listing(NetworkedGames.TestPlayer player) =>
        player.In(() => player.Context.Scene.Roots.SelectMany(Descendants).Select(g => g.GetComponent<RoomListing>()).OfType<RoomListing>().Single());

    public static MenuControl Menu(NetworkedGames.TestPlayer player) => player.In(() => MenuControl.Instance!);

    /// <summary>The advert requests the desktop host has recorded, in order.</summary>
    public static IReadOnlyList<string> AdvertCalls(NetworkedGames.TestPlayer player) =>
        player.In(() => (Game.Platform.AdvertHost.Current as Game.Platform.DesktopAdvertHost)?.Calls.ToList() ?? []);

    private static IEnumerable<Engine.Core.GameObject> Descendants(Engine.Core.GameObject root)
    {
        yield return root;
        foreach (var child in root.transform.Children)
            foreach (var d in Descendants(child.gameObject)) yield return d;
    }
}
