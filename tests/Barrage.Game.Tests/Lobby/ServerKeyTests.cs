/*
 * Checks the key fingerprint a game stores for a server's address, with preferences held in memory
 * and a real loopback server. One test starts with nothing stored and expects the server's
 * fingerprint to be kept after joining. The other stores a different value first, so the unchanged
 * server looks like one with a new key, and follows the refusal through to the player trusting it.
 */
using Barrage.Engine.Platform;
using Barrage.Game.Networking;
using Barrage.Game.Tests.Support;

namespace Barrage.Game.Tests.Lobby;

/// <summary>The server identity key a game keeps by address: learned at the first meeting, refused when it changes unless the player trusts it.</summary>
public sealed class ServerKeyTests
{
    [Fact]
    public void A_game_keeps_the_key_of_a_server_it_meets_for_the_first_time()
    {
        using var games = NetworkedGames.OverUdp();
        var prefs = PreferenceStore.InMemory();
        var server = (LoopbackServer)games.Server;

        games.JoinLobby("Phone", prefs);

        Assert.Equal(server.KeyFingerprint, prefs.GetString(ServerKeyStore.PreferenceKey("127.0.0.1", server.Port)));
    }

    [Fact]
    public void A_server_whose_key_changed_is_refused_with_a_notice_and_trusting_the_new_key_connects_and_keeps_it()
    {
        using var games = NetworkedGames.OverUdp();
        var server = (LoopbackServer)games.Server;
        var prefs = PreferenceStore.InMemory();
        string key = ServerKeyStore.PreferenceKey("127.0.0.1", server.Port);
        prefs.SetString(key, new string('0', 64));
        // AddLobby takes the place of JoinLobby because this player cannot reach the lobby until
        // it trusts the key.
        var player = games.AddLobby("Phone", prefs);
        var notice = LobbyPlayers.Menu(player).notice!;

        games.RunUntil(() => notice.IsShown, "the notice of the changed key");
        Assert.StartsWith("Not connected: The server's identity key has changed (it shows " + server.KeyFingerprint[..16], notice.Text);
        Assert.True(notice.btTrustKey!.activeSelf);
        // These frames leave room for a retry that would connect or overwrite the stored key;
        // neither may happen without the player's consent.
        games.Step(120);
        Assert.False(player.In(() => Network.Client!.IsConnectedAndReady));
        Assert.Equal(new string('0', 64), prefs.GetString(key));

        // Trusting must do three things, all checked below: connect, replace the stored
        // fingerprint and take the notice away.
        player.In(notice.TrustKey);
        games.RunUntil(() => LobbyPlayers.InLobby(player), "the lobby with the trusted key");

        Assert.Equal(server.KeyFingerprint, prefs.GetString(key));
        Assert.False(notice.IsShown);
    }
}
