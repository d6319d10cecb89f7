using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Barrage.Net.Hosting;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;
using Barrage.Net.Transport;
using Barrage.Net.Transport.Sessions;

namespace Barrage.Net.Tests;

/// <summary>
/// The session layer against forged, replayed and flooding datagrams. Each attack runs through a
/// relay, whose socket the server takes for the player's address, so it always runs; the forged
/// source addresses run again through a raw socket where the test process may forge them.
/// </summary>
public sealed class SessionLayerTests
{
    /// <summary>
    /// Both flood tests send this many datagrams and wait until the server has counted as many as
    /// dropped, so the players connect after the whole flood has been dealt with.
    /// </summary>
    private const int FloodSize = 1200;

    [Fact]
    public void Datagrams_forged_from_a_players_address_are_dropped_and_the_room_never_sees_their_call() =>
        ForgedCallsAreDropped(relayed: true);

    [RawUdpFact]
    public void Datagrams_with_a_forged_source_address_are_dropped_and_the_room_never_sees_their_call() =>
        ForgedCallsAreDropped(relayed: false);

    [Fact]
    public void A_connect_forged_from_a_players_address_leaves_the_player_connected_and_in_its_room() =>
        ForgedConnectsLeaveThePlayer(relayed: true);

    [RawUdpFact]
    public void A_connect_with_a_players_forged_source_address_leaves_the_player_connected_and_in_its_room() =>
        ForgedConnectsLeaveThePlayer(relayed: false);

    [Fact]
    public void A_flood_of_connects_that_answered_no_challenge_holds_no_slot_and_real_players_get_in()
    {
        // With room for just 2 peers, a single slot held by the flood would keep the second player
        // out.
        using var world = new UdpWorld(maxPeers: 2);
        var sockets = Enumerable.Range(0, 20).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToList();
        var server = new IPEndPoint(IPAddress.Loopback, world.Port);
        // Even numbers send LiteNetLib's bare request and odd ones a session connect with a random
        // cookie, 600 of each. The 20 sockets take turns, 60 datagrams apiece, and stay open until
        // the real players are in.
        for (int i = 0; i < FloodSize; i++)
            sockets[i % sockets.Count].Send(i % 2 == 0 ? BareConnectRequest(i) : ConnectWithMadeUpCookie(i), server);
        world.PumpUntil(() => world.Transport.DroppedDatagrams >= FloodSize);

        var first = world.Connect("first");
        var second = world.Connect("second");
        sockets.ForEach(s => s.Dispose());

        Assert.True(first.Client.IsConnectedAndReady && second.Client.IsConnectedAndReady);
        Assert.Equal(2, world.Transport.SessionCount);
    }

    [RawUdpFact]
    public void A_flood_of_connects_from_forged_source_addresses_holds_no_slot_and_real_players_get_in()
    {
        using var world = new UdpWorld(maxPeers: 2);
        using var raw = new RawUdp();
        // The fixed seed gives the same sequence of addresses on every run, so a failure can be
        // repeated.
        var random = new Random(20261224);
        var server = new IPEndPoint(IPAddress.Loopback, world.Port);
        for (int i = 0; i < FloodSize; i++)
        {
            var from = new IPEndPoint(new IPAddress([127, 0, (byte)random.Next(256), (byte)random.Next(1, 255)]), random.Next(1024, 65536));
            raw.Send(from, server, i % 2 == 0 ? BareConnectRequest(i) : ConnectWithMadeUpCookie(i));
        }
        world.PumpUntil(() => world.Transport.DroppedDatagrams >= FloodSize);

        var first = world.Connect("first");
        var second = world.Connect("second");

        Assert.True(first.Client.IsConnectedAndReady && second.Client.IsConnectedAndReady);
        Assert.Equal(2, world.Transport.SessionCount);
    }

    [Fact]
    public void Past_the_limit_of_games_from_one_address_a_game_is_refused_with_the_reason_and_the_others_play_on()
    {
        using var world = new UdpWorld(maxPeersPerAddress: 2);
        var first = world.InRoom("first", "R1");
        var second = world.InRoom("second", "R1");

        // The third game is not expected to get in, so the test only starts the connection and
        // pumps until the refusal arrives.
        var third = world.StartConnecting("third");
        world.PumpUntil(() => third.Seen.Disconnect != null);

        Assert.Equal((DisconnectCause.Refused, "This server takes at most 2 games from one address."), third.Seen.Disconnect);
        Assert.True(first.Client.InRoom && second.Client.InRoom);
        Assert.Equal(2, world.Server.PlayersOnline);
    }

    [Fact]
    public void The_challenge_is_never_larger_than_the_hello_and_a_hello_smaller_than_it_gets_no_answer()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        world.Connect("player", through: relay);
        // The relay records datagrams in the order they pass, so the first from each side are the
        // hello and the challenge that answers it.
        byte[] hello = relay.FromGame[0];
        byte[] challenge = relay.FromServer[0];
        using var asker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        asker.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        // The hello that is one byte short goes out first. If the server answered it too, two
        // answers would be collected and the Single check below would fail.
        asker.SendTo(hello[..^1], new IPEndPoint(IPAddress.Loopback, world.Port));
        asker.SendTo(hello, new IPEndPoint(IPAddress.Loopback, world.Port));
        var answers = new List<byte[]>();
        world.PumpUntil(() =>
        {
            var buffer = new byte[2048];
            // The right operand is evaluated in order: Receive fills the buffer and returns the
            // count, then the range copies just that many bytes into a new array, so each answer
            // keeps its own data.
            while (asker.Available > 0)
                answers.Add(buffer[..asker.Receive(buffer)]);
            return answers.Count > 0;
        });

        Assert.Equal((SessionWire.Hello, SessionWire.Challenge), (hello[0], challenge[0]));
        Assert.True(challenge.Length <= hello.Length, $"a challenge of {challenge.Length} bytes answers a hello of {hello.Length}");
        var answer = Assert.Single(answers);
        // Only the lengths are compared, because a challenge given to another address need not
        // hold the same bytes.
        Assert.Equal(challenge.Length, answer.Length);
    }

    /// <summary>On a busy machine the library asks again before the first challenge is back, and the server answers both hellos.</summary>
    [Fact]
    public void A_hello_answered_twice_is_not_counted_as_a_garbled_datagram_by_the_game()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        var player = world.Connect("player", through: relay);
        byte[] hello = relay.FromGame[0];
        int answered = relay.FromServer.Count;

        relay.Forge(hello);
        world.PumpUntil(() => relay.FromServer.Skip(answered).Any(d => d[0] == SessionWire.Challenge));
        // An answer the server sends after the second challenge shows the game has read that one too.
        player.Client.JoinOrCreateRoom("R1");
        world.PumpUntil(() => player.Client.InRoom);

        Assert.Equal(0, ((LiteNetClientTransport)player.Transport!).DroppedDatagrams);
    }

    /// <summary>
    /// The system hands a freed port out again, so a game may hear from the port's last owner's
    /// server (still pinging a game that vanished); that is let go apart from the drops.
    /// </summary>
    [Fact]
    public void A_datagram_from_another_address_to_the_games_port_is_let_go_and_not_counted_as_a_garbled_one()
    {
        using var world = new UdpWorld();
        var player = world.Connect("player");
        var transport = (LiteNetClientTransport)player.Transport!;
        using var lastOwnersServer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        byte[] sealedForAnotherSession = [SessionWire.Sealed, .. new byte[SessionWire.SealedOverhead + 8]];

        lastOwnersServer.Send(sealedForAnotherSession, new IPEndPoint(IPAddress.Loopback, transport.LocalPort));
        world.PumpUntil(() => transport.StrayDatagrams == 1);
        player.Client.JoinOrCreateRoom("R1");
        world.PumpUntil(() => player.Client.InRoom);

        Assert.Equal(0, transport.DroppedDatagrams);
    }

    [Fact]
    public void Replayed_datagrams_of_a_player_are_dropped_and_what_they_carried_arrives_once()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        var victim = world.InRoom("victim", "R1", through: relay);
        var other = world.InRoom("other", "R1");
        int tank = victim.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
        victim.Client.SendState(tank, [7, 7, 7]);
        victim.Client.SendCall(tank, "Once");
        world.PumpUntil(() => other.Seen.Calls.Any(c => c.Method == "Once") && other.Seen.States.Count == 1);
        // Hellos are left out because a repeated hello is simply answered with another challenge
        // and is not counted as a replay. The copy is taken before anything is resent, so the
        // expected count is fixed here.
        var recorded = relay.FromGame.Where(d => d[0] is SessionWire.Sealed or SessionWire.Connect).ToList();
        long replayedBefore = world.Transport.ReplayedDatagrams;

        recorded.ForEach(d => relay.Forge(d));
        // Sent after the replays along the same path, so its arrival shows that the server has got
        // past them.
        victim.Client.SendCall(tank, "Sentinel");
        world.PumpUntil(() => other.Seen.Calls.Any(c => c.Method == "Sentinel"));

        // Each recorded datagram must be counted as a replay exactly once; the difference is used
        // because the counter runs for the life of the transport.
        Assert.Equal(recorded.Count, world.Transport.ReplayedDatagrams - replayedBefore);
        Assert.Single(other.Seen.Calls, c => c.Method == "Once");
        Assert.Single(other.Seen.States);
        Assert.True(victim.Client.InRoom);
    }

    [Fact]
    public void A_whole_recorded_session_sent_again_after_it_ended_makes_no_session_and_nothing_it_carried_happens_again()
    {
        var cookieTime = new ManualTime();
        using var world = new UdpWorld(cookieTime: cookieTime);
        var relay = world.Relay();
        var victim = world.InRoom("victim", "R1", through: relay);
        victim.Client.Disconnect();
        world.PumpUntil(() => world.Server.PlayersOnline == 0 && world.Server.RoomCount == 0);
        cookieTime.Advance(TimeSpan.FromSeconds(5));
        world.PumpUntil(() => world.Transport.SessionCount == 0);
        var recorded = relay.FromGame.Where(d => d[0] is SessionWire.Connect or SessionWire.Sealed).ToList();
        long droppedBefore = world.Transport.DroppedDatagrams;
        long replayedBefore = world.Transport.ReplayedDatagrams;

        // The session is forgotten but its cookie still holds, so only its having been spent stops the connect.
        relay.FromGame.ForEach(d => relay.Forge(d));
        world.PumpUntil(() => world.Transport.DroppedDatagrams - droppedBefore >= recorded.Count);

        Assert.Equal(recorded.Count, world.Transport.DroppedDatagrams - droppedBefore);
        Assert.True(world.Transport.ReplayedDatagrams - replayedBefore >= recorded.Count(d => d[0] == SessionWire.Connect));
        Assert.Single(world.Log, line => line.Contains("victim joined room"));
        Assert.Equal((0, 0), (world.Server.PlayersOnline, world.Server.RoomCount));
    }

    [Fact]
    public void Each_session_from_one_address_gets_a_fresh_nonce_of_the_server_for_its_keys()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        var first = world.Connect("first", through: relay);
        first.Client.Disconnect();
        world.PumpUntil(() => world.Server.PlayersOnline == 0);
        var second = world.Connect("second", through: relay);

        var accepts = relay.FromServer.Where(d => d[0] == SessionWire.Accept).Select(d => Convert.ToHexString(d.AsSpan(SessionWire.SealedHeaderSize, SessionWire.ServerNonceSize))).Distinct().ToList();
        Assert.Equal(2, accepts.Count);
        Assert.True(second.Client.IsConnectedAndReady);
    }

    [Fact]
    public void Connects_with_good_cookies_and_bad_tags_cost_one_key_agreement_a_cookie_and_no_more_than_the_address_budget()
    {
        var cookieTime = new ManualTime();
        using var world = new UdpWorld(maxPeersPerAddress: 2, cookieTime: cookieTime, networkThreads: 1);
        using var attacker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        attacker.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, world.Port);
        var keys = Enumerable.Range(0, 10).Select(_ => SessionKeys.PublicKey(SessionKeys.NewKey())).ToList();
        var challenges = new List<byte[]>();
        keys.ForEach(key => attacker.SendTo(Hello(key), server));
        world.PumpUntil(() =>
        {
            var buffer = new byte[2048];
            while (attacker.Available > 0)
                challenges.Add(buffer[..attacker.Receive(buffer)]);
            return challenges.Count == keys.Count;
        });
        var before = world.Transport.KeyAgreements;
        long droppedBefore = world.Transport.DroppedDatagrams;

        // Each connect twice: a cookie seen before costs no second agreement.
        var connects = challenges.Select(c => ConnectWithBadTag(c, keys[challenges.IndexOf(c)])).ToList();
        connects.Concat(connects).ToList().ForEach(c => attacker.SendTo(c, server));
        world.PumpUntil(() => world.Transport.DroppedDatagrams - droppedBefore == 2 * connects.Count);
        var spent = world.Transport.KeyAgreements;
        // The address's budget fills again over time, and a game from it gets in.
        cookieTime.Advance(ServerSessionLayer.AgreementRefill);
        var player = world.Connect("player");

        // The layer holds twice the transport's per-address bound, so it makes four agreements at once.
        Assert.Equal(4, spent.Made - before.Made);
        Assert.Equal(2 * (connects.Count - 4), spent.OverBudget - before.OverBudget);
        Assert.True(player.Client.IsConnectedAndReady);
    }

    public enum ConnectCase { InTime, FromAnotherPort, AfterItsWindow }

    [Theory]
    [InlineData(ConnectCase.InTime, 1)]
    [InlineData(ConnectCase.FromAnotherPort, 0)]
    [InlineData(ConnectCase.AfterItsWindow, 0)]
    public void A_signed_connect_makes_a_session_only_from_the_port_its_challenge_went_to_and_within_the_cookies_window(ConnectCase connectCase, int sessions)
    {
        var cookieTime = new ManualTime();
        using var world = new UdpWorld(cookieTime: cookieTime, networkThreads: 1);
        using var asker = new CraftedGame(world);
        using var elsewhere = new CraftedGame(world);
        byte[] challenge = asker.AskForChallenge();
        if (connectCase == ConnectCase.AfterItsWindow)
            cookieTime.Advance(2 * CookieJar.BucketLength + TimeSpan.FromSeconds(1));
        long droppedBefore = world.Transport.DroppedDatagrams;

        (connectCase == ConnectCase.FromAnotherPort ? elsewhere : asker).Send(asker.SignedConnect(challenge));
        world.PumpUntil(() => world.Transport.SessionCount == 1 || world.Transport.DroppedDatagrams > droppedBefore);

        Assert.Equal(sessions, world.Transport.SessionCount);
    }

    [Theory]
    [InlineData(2, 3, "in all")]
    [InlineData(100, 2, "from one address")]
    public void Sessions_the_library_never_took_stay_within_the_layers_bounds(int maxPeers, int maxPerAddress, string bound)
    {
        var cookieTime = new ManualTime();
        using var world = new UdpWorld(maxPeers: maxPeers, maxPeersPerAddress: maxPerAddress, cookieTime: cookieTime, networkThreads: 1);
        int held = 4; // the layer holds twice the transport's bounds
        var games = Enumerable.Range(0, held + 2).Select(_ => new CraftedGame(world)).ToList();
        var connects = games.Select(g => g.SignedConnect(g.AskForChallenge())).ToList();

        for (int i = 0; i < held; i++)
            games[i].Send(connects[i]);
        world.PumpUntil(() => world.Transport.SessionCount == held);
        // The address's budget of key agreements fills again, so only the bound on sessions is left to hold.
        cookieTime.Advance(ServerSessionLayer.AgreementRefill);
        long droppedBefore = world.Transport.DroppedDatagrams;
        for (int i = held; i < games.Count; i++)
            games[i].Send(connects[i]);
        world.PumpUntil(() => world.Transport.DroppedDatagrams - droppedBefore >= games.Count - held);
        games.ForEach(g => g.Dispose());

        Assert.True(held == world.Transport.SessionCount, $"sessions {bound}: {world.Transport.SessionCount}");
    }

    [Fact]
    public void A_session_gone_quiet_is_forgotten_after_its_idle_limit()
    {
        var cookieTime = new ManualTime();
        using var world = new UdpWorld(cookieTime: cookieTime, networkThreads: 1);
        using var game = new CraftedGame(world);
        game.Send(game.SignedConnect(game.AskForChallenge()));
        world.PumpUntil(() => world.Transport.SessionCount == 1);

        // Twice the disconnect timeout of 8 s.
        cookieTime.Advance(TimeSpan.FromSeconds(17));
        world.PumpUntil(() => world.Transport.SessionCount == 0);
    }

    [Theory]
    [InlineData(2000, false)]
    [InlineData(2001, true)]
    [InlineData(1999, true)]
    [InlineData(977, true)]
    [InlineData(976, false)]
    [InlineData(975, false)]
    [InlineData(0, false)]
    public void The_replay_window_refuses_counters_seen_or_older_than_the_window_and_takes_the_rest(ulong counter, bool fresh)
    {
        var window = new ReplayWindow();
        window.Accept(2000);

        Assert.Equal(fresh, window.IsFresh(counter));
    }

    [Fact]
    public void A_game_learns_the_servers_key_at_the_first_meeting_connects_with_it_pinned_and_is_refused_by_a_server_with_another()
    {
        var identity = ServerIdentity.Ephemeral();
        using var world = new UdpWorld(identity: identity);
        var firstPin = new ServerKeyPin();
        var pinnedPin = new ServerKeyPin(identity.Fingerprint.ToUpperInvariant());
        var otherPin = new ServerKeyPin(ServerIdentity.Ephemeral().Fingerprint);

        var first = world.Connect("first", pin: firstPin);
        var pinned = world.Connect("pinned", pin: pinnedPin);
        var fooled = world.StartConnecting("fooled", pin: otherPin);
        world.PumpUntil(() => fooled.Seen.Disconnect != null);

        Assert.Equal(identity.Fingerprint, firstPin.Seen);
        Assert.True(first.Client.IsConnectedAndReady && pinned.Client.IsConnectedAndReady);
        Assert.Equal((DisconnectCause.ServerKeyChanged, ClientSessionLayer.KeyChangedText(otherPin)), fooled.Seen.Disconnect);
        Assert.True(otherPin.Changed);
        Assert.Equal(2, world.Server.PlayersOnline);
    }

    [Fact]
    public void A_challenge_whose_signature_does_not_hold_is_dropped_and_the_next_one_is_taken()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        bool flipped = false;
        relay.RewriteToGame = d =>
        {
            if (d[0] != SessionWire.Challenge || flipped)
                return d;
            flipped = true;
            d[SessionWire.ChallengeSignatureAt] ^= 1;
            return d;
        };

        var game = world.Connect("game", through: relay);

        Assert.True(flipped && game.Client.IsConnectedAndReady);
        Assert.True(((LiteNetClientTransport)game.Transport!).DroppedDatagrams >= 1);
    }

    [Fact]
    public void A_game_restarted_on_the_same_address_answers_a_new_challenge_and_gets_in_again()
    {
        // Without a grace period the crashed player's seat is not kept, so room R1, which held
        // nobody else, closes and RoomCount can reach 0.
        using var world = new UdpWorld(rejoinGrace: TimeSpan.Zero);
        var relay = world.Relay();
        var crashed = world.InRoom("crashed", "R1", manualMode: true, through: relay);
        world.Freeze(crashed);

        // Going through the same relay gives the new game the address the server already knows
        // from the crashed one, which is the case under test.
        var restarted = world.Connect("restarted", through: relay);
        world.PumpUntil(() => world.Server.PlayersOnline == 1);

        Assert.True(restarted.Client.IsConnectedAndReady);
        Assert.Equal(0, world.Server.RoomCount);
    }

    [Fact]
    public void A_game_without_the_session_layer_is_refused_with_a_message_it_can_show_in_no_more_bytes_than_it_sent()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        var oldGame = new BareGame();
        var manager = new LiteNetLib.LiteNetManager(oldGame) { IPv6Enabled = false };
        manager.Start();
        manager.Connect("127.0.0.1", relay.Port, NetworkDefaults.ConnectionKey);
        // LiteNetLib hands out its events only inside PollEvents, so the old game has to be polled
        // along with the server or its refusal would never be noted.
        world.PumpUntil(() =>
        {
            manager.PollEvents();
            return oldGame.Refusal != null;
        });
        manager.Stop();

        Assert.Equal((DisconnectCause.Refused, $"Update the game to version {NetworkDefaults.Version}."), oldGame.Refusal);
        // Each answer is held against the first request, so a request with a forged sender can't
        // make the server send more bytes than it was sent.
        Assert.All(relay.FromServer, answer => Assert.True(answer.Length <= relay.FromGame[0].Length));
        Assert.Equal(0, world.Server.PlayersOnline);
    }

    [Theory]
    [InlineData(1, SessionWire.HelloSize)]
    [InlineData(3, SessionWire.HelloSize + 40)]
    [InlineData(250, 40)]
    public void A_game_of_another_layer_version_is_refused_with_a_reason_it_shows_in_no_more_bytes_than_its_hello(byte version, int helloSize)
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        relay.Rewrite = d => d[0] == SessionWire.Hello ? [d[0], version, .. d[2..Math.Min(d.Length, helloSize)], .. new byte[Math.Max(0, helloSize - d.Length)]] : d;

        var game = world.StartConnecting("game", through: relay);
        world.PumpUntil(() => game.Seen.Disconnect != null);

        Assert.Equal((DisconnectCause.Refused, $"Update the game to version {NetworkDefaults.Version}."), game.Seen.Disconnect);
        Assert.NotEmpty(relay.FromServer);
        Assert.All(relay.FromServer, refusal => Assert.True(refusal[0] == SessionWire.Refusal && refusal.Length <= helloSize));
        Assert.Equal(0, world.Server.PlayersOnline);
    }

    [Fact]
    public void A_refusal_that_does_not_echo_the_hello_is_dropped_and_the_game_connects()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        // The forgery comes from the server's address and reaches the game before its hello reaches the server.
        relay.Rewrite = d =>
        {
            if (d[0] == SessionWire.Hello)
                relay.ForgeToGame(SessionWire.VersionRefusal([.. d[..2], .. new byte[SessionWire.NonceSize], .. d[10..]], [1, (byte)'x'])!);
            return d;
        };

        var game = world.Connect("game", through: relay);

        Assert.Null(game.Seen.Disconnect);
        Assert.True(((LiteNetClientTransport)game.Transport!).DroppedDatagrams >= 1);
    }

    /// <summary>
    /// The names cover an empty one, a short one and two long ones whose characters take 2 and 3
    /// bytes in UTF-8, so a limit counted in characters instead of bytes would show up here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("den")]
    [InlineData("ééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééééé")]
    [InlineData("字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字字")]
    public void A_discovery_answer_is_never_larger_than_the_question_and_a_smaller_question_gets_none(string name)
    {
        byte[] question = DiscoveryMessages.Request();
        // An older, shorter question: a number and the application's id without anything after
        // them. It is smaller than the answer would be, so AnswerTo must return null.
        byte[] oldQuestion = new PacketWriter().WriteUInt(0x3F475242).WriteString(NetworkDefaults.AppId).Span.ToArray();

        var answer = DiscoveryMessages.AnswerTo(question, name, 27960, int.MaxValue, int.MaxValue);

        Assert.NotNull(answer);
        Assert.True(answer.Length <= question.Length);
        Assert.Null(DiscoveryMessages.AnswerTo(oldQuestion, name, 27960, 0, 0));
    }

    [Fact]
    public void A_listener_on_the_path_reads_neither_names_nor_calls_nor_the_room()
    {
        using var world = new UdpWorld();
        var relay = world.Relay();
        var player = world.InRoom("nick-on-the-wire", "room-on-the-wire", through: relay);
        var other = world.InRoom("other", "room-on-the-wire");
        player.Client.SendCall(1, "Chat", "chat-line-on-the-wire");
        world.PumpUntil(() => other.Seen.Calls.Any(c => c.Method == "Chat"));

        var wire = relay.FromGame.Concat(relay.FromServer).ToList();
        foreach (string text in new[] { "nick-on-the-wire", "room-on-the-wire", "chat-line-on-the-wire" })
            Assert.DoesNotContain(wire, d => d.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text)) >= 0);
        Assert.Contains(other.Seen.Calls, c => c.Method == "Chat" && (string?)c.Arguments[0] == "chat-line-on-the-wire");
    }

    private static void ForgedCallsAreDropped(bool relayed)
    {
        using var world = new UdpWorld();
        using var duel = new Duel(world, relayed);
        long droppedBefore = world.Transport.DroppedDatagrams;
        var call = new PacketWriter().Start(MessageType.Call).WriteInt(duel.Tank).WriteString("OneHit").WriteShort(0).Span.ToArray();
        // LiteNetLib's bare unreliable packet of the call (what got through before), then datagrams
        // shaped like the session's: fresh and reused counters, too short to hold a packet, a bare kind byte.
        List<byte[]> forgeries =
        [
            [0x00, .. call],
            Sealed(duel.ObservedSessionId, 1_000_000, call),
            Sealed(duel.ObservedSessionId, 0, call),
            Sealed(duel.ObservedSessionId, 1, [])[..SessionWire.SealedOverhead],
            [SessionWire.Sealed],
        ];

        forgeries.ForEach(duel.Forge);
        duel.Victim.Client.SendCall(duel.Tank, "Sentinel");
        world.PumpUntil(() => duel.Other.Seen.Calls.Any(c => c.Method == "Sentinel"));

        Assert.DoesNotContain(duel.Other.Seen.Calls, c => c.Method == "OneHit");
        Assert.Equal(forgeries.Count, world.Transport.DroppedDatagrams - droppedBefore);
        Assert.True(duel.Victim.Client.InRoom && duel.Other.Client.InRoom);
        world.AssertNoSilentReturn();
    }

    private static void ForgedConnectsLeaveThePlayer(bool relayed)
    {
        var cookieTime = new ManualTime();
        using var world = new UdpWorld(cookieTime: cookieTime);
        using var duel = new Duel(world, relayed);
        long droppedBefore = world.Transport.DroppedDatagrams;
        List<byte[]> forgeries = [BareConnectRequest(1), ConnectWithMadeUpCookie(2)];
        if (duel.ObservedConnect is { } connect)
            forgeries.Add(connect);

        forgeries.ForEach(duel.Forge);
        cookieTime.Advance(3 * CookieJar.BucketLength);
        if (duel.ObservedConnect is { } stale)
        {
            duel.Forge(stale);
            forgeries.Add(stale);
        }
        duel.Victim.Client.SendCall(duel.Tank, "Sentinel");
        world.PumpUntil(() => duel.Other.Seen.Calls.Any(c => c.Method == "Sentinel"));

        Assert.Equal(forgeries.Count, world.Transport.DroppedDatagrams - droppedBefore);
        Assert.True(duel.Victim.Client.InRoom && duel.Other.Client.InRoom);
        Assert.Equal(2, world.Server.PlayersOnline);
        Assert.Null(duel.Victim.Seen.Disconnect);
        world.AssertNoSilentReturn();
    }

    /// <summary>
    /// Two players in a room, the victim owning a tank; forgeries carry the victim's address, through
    /// the victim's relay or a raw socket. Through the relay the test also sees the victim's datagrams.
    /// </summary>
    private sealed class Duel : IDisposable
    {
        /// <summary>
        /// Exactly one of relay and raw is set, chosen by the constructor's relayed argument; Forge
        /// depends on it.
        /// </summary>
        private readonly UdpRelay? relay;
        private readonly RawUdp? raw;
        private readonly IPEndPoint victimAddress;
        private readonly IPEndPoint server;

        public Duel(UdpWorld world, bool relayed)
        {
            // The relay has to exist before the victim joins, since the victim's whole traffic
            // must pass through it to be recorded and to share its address.
            relay = relayed ? world.Relay() : null;
            raw = relayed ? null : new RawUdp();
            Victim = world.InRoom("victim", "R1", through: relay);
            Other = world.InRoom("other", "R1");
            Tank = Victim.Client.Spawn("Tank", Vector3.Zero, Vector3.Zero);
            // Waits until the other player has the tank, so later calls on it have a target in
            // both games.
            world.PumpUntil(() => Other.Seen.Spawned.Count == 1);
            server = new IPEndPoint(IPAddress.Loopback, world.Port);
            // The address the server knows the victim by: the relay's when there is one, otherwise
            // the victim's own local port on loopback.
            victimAddress = relay?.Address ?? new IPEndPoint(IPAddress.Loopback, ((LiteNetClientTransport)Victim.Transport!).LocalPort);
        }

        public TestPlayer Victim { get; }
        public TestPlayer Other { get; }
        public int Tank { get; }

        /// <summary>The victim's session id as a listener on the path would see it, or a guess without the relay.</summary>
        public uint ObservedSessionId => relay?.FromGame.Last(d => d[0] == SessionWire.Sealed) is { } seen ? SealedDatagram.SessionId(seen) : 12345;

        /// <summary>The victim's own connect datagram, with its valid cookie, when the relay saw it.</summary>
        public byte[]? ObservedConnect => relay?.FromGame.First(d => d[0] == SessionWire.Connect);

        /// <summary>
        /// Either way the server sees the victim's address as the sender: the relay sends from the
        /// socket it uses for the victim, the raw socket writes the address into the packet.
        /// </summary>
        public void Forge(byte[] datagram)
        {
            if (relay != null)
                relay.Forge(datagram);
            else
                raw!.Send(victimAddress, server, datagram);
        }

        /// <summary>
        /// Only the raw socket is created by this class; the relay and the players come from the
        /// world.
        /// </summary>
        public void Dispose() => raw?.Dispose();
    }

    /// <summary>A datagram shaped like a sealed one of the session, whose tag nobody without the key can make.</summary>
    private static byte[] Sealed(uint sessionId, ulong counter, byte[] payload)
    {
        // The kind, session id, counter and payload go to their proper places. The bytes after the
        // payload, where the tag belongs, stay zero, so the datagram has the right shape and
        // length but no valid tag.
        var datagram = new byte[SessionWire.SealedOverhead + payload.Length];
        datagram[0] = SessionWire.Sealed;
        BitConverter.TryWriteBytes(datagram.AsSpan(SessionWire.SealedSessionIdAt), sessionId);
        BitConverter.TryWriteBytes(datagram.AsSpan(SessionWire.SealedCounterAt), counter);
        payload.CopyTo(datagram, SessionWire.SealedHeaderSize);
        return datagram;
    }

    /// <summary>LiteNetLib's own connect request with the public connection key, as a game without the session layer sends it.</summary>
    private static byte[] BareConnectRequest(long connectionTime)
    {
        var address = new IPEndPoint(IPAddress.Loopback, 1).Serialize();
        var key = LiteNetLib.Utils.NetDataWriter.FromString(NetworkDefaults.ConnectionKey);
        // Offsets by hand: the kind at 0, an int at 1, the connection time as a long at 5, four
        // bytes left zero at 13, the address size at 17, then the address and the key. An IPv4
        // socket address takes 16 bytes, so the key starts at 34.
        var request = new byte[18 + address.Size + key.Length];
        request[0] = 6;
        BitConverter.TryWriteBytes(request.AsSpan(1), 13);
        BitConverter.TryWriteBytes(request.AsSpan(5), connectionTime);
        request[17] = (byte)address.Size;
        for (int i = 0; i < address.Size; i++)
            request[18 + i] = address[i];
        key.AsReadOnlySpan().CopyTo(request.AsSpan(18 + address.Size));
        return request;
    }

    private static byte[] Hello(byte[] publicKey)
    {
        var hello = new byte[SessionWire.HelloSize];
        (hello[0], hello[1]) = (SessionWire.Hello, SessionWire.LayerVersion);
        publicKey.CopyTo(hello, SessionWire.HelloPublicKeyAt);
        return hello;
    }

    /// <summary>The connect that answers a challenge with its cookie, under a tag nobody made.</summary>
    private static byte[] ConnectWithBadTag(byte[] challenge, byte[] publicKey)
    {
        byte[] request = BareConnectRequest(1);
        var connect = new byte[SessionWire.ConnectHeaderSize + request.Length + SessionWire.TagSize];
        connect[0] = SessionWire.Connect;
        challenge.AsSpan(SessionWire.ChallengeBucketAt, SessionWire.BucketSize).CopyTo(connect.AsSpan(SessionWire.ConnectBucketAt));
        challenge.AsSpan(SessionWire.ChallengeCookieAt, SessionWire.CookieSize).CopyTo(connect.AsSpan(SessionWire.ConnectCookieAt));
        publicKey.CopyTo(connect, SessionWire.ConnectPublicKeyAt);
        request.CopyTo(connect, SessionWire.ConnectHeaderSize);
        return connect;
    }

    /// <summary>
    /// A game the test plays by hand on a socket of its own: a hello with a key of its own, and a
    /// connect answering the challenge, signed as the layer signs it. The connect carries a
    /// connect request of another library protocol, which the library ignores, so the session stays
    /// in the layer without a peer.
    /// </summary>
    private sealed class CraftedGame : IDisposable
    {
        private readonly UdpWorld world;
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly System.Security.Cryptography.ECDiffieHellman key = SessionKeys.NewKey();
        private readonly byte[] publicKey;
        private readonly IPEndPoint server;

        public CraftedGame(UdpWorld world)
        {
            this.world = world;
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            publicKey = SessionKeys.PublicKey(key);
            server = new IPEndPoint(IPAddress.Loopback, world.Port);
        }

        public byte[] AskForChallenge()
        {
            socket.SendTo(Hello(publicKey), server);
            byte[]? challenge = null;
            world.PumpUntil(() =>
            {
                var buffer = new byte[2048];
                if (socket.Available > 0)
                    challenge = buffer[..socket.Receive(buffer)];
                return challenge != null;
            });
            return challenge!;
        }

        public byte[] SignedConnect(byte[] challenge)
        {
            byte[] connect = ConnectWithBadTag(challenge, publicKey);
            BitConverter.TryWriteBytes(connect.AsSpan(SessionWire.ConnectHeaderSize + 1), 99);
            var serverPublic = challenge.AsSpan(SessionWire.ChallengePublicKeyAt, SessionWire.PublicKeySize);
            var cookie = challenge.AsSpan(SessionWire.ChallengeCookieAt, SessionWire.CookieSize);
            var identity = challenge.AsSpan(SessionWire.ChallengeIdentityAt, ServerIdentity.PublicKeySize);
            SessionKeys.Agree(key, serverPublic, cookie, publicKey, serverPublic, identity, isServer: false)!.Cipher.Seal(connect, SessionWire.ConnectCounterAt, SessionWire.ConnectHeaderSize);
            return connect;
        }

        public void Send(byte[] datagram) => socket.SendTo(datagram, server);

        public void Dispose()
        {
            socket.Dispose();
            key.Dispose();
        }
    }

    /// <summary>A connect of the session layer whose cookie was made up instead of answered.</summary>
    private static byte[] ConnectWithMadeUpCookie(int seed)
    {
        // The bare request only supplies a realistic length here; its bytes are not copied.
        byte[] request = BareConnectRequest(seed);
        var connect = new byte[SessionWire.ConnectHeaderSize + request.Length + SessionWire.TagSize];
        // The random fill must come first, because it covers the whole datagram and would
        // overwrite the two bytes set below. The same seed gives the same datagram.
        new Random(seed).NextBytes(connect);
        connect[0] = SessionWire.Connect;
        connect[SessionWire.ConnectPublicKeyAt] = 0x04;
        return connect;
    }

    /// <summary>A game of the LiteNetLib kind without the session layer: it notes the reason it was refused with.</summary>
    private sealed class BareGame : LiteNetEventListener
    {
        /// <summary>
        /// Null until LiteNetLib reports the disconnect, which is what the test's pump loop waits
        /// for.
        /// </summary>
        public (DisconnectCause Cause, string Reason)? Refusal { get; private set; }

        /// <summary>
        /// Data sent along with the refusal is decoded into the server's cause and text. Without
        /// any, as when the connection times out, LiteNetLib's own reason is noted, so the wait
        /// still ends and the test fails on the comparison.
        /// </summary>
        public override void OnPeerDisconnected(LiteNetLib.LiteNetPeer peer, LiteNetLib.DisconnectInfo info) =>
            Refusal = info.AdditionalData is { AvailableBytes: > 0 } data
                ? Transport.DisconnectReason.Decode(data.GetRemainingBytesSpan(), DisconnectCause.ConnectFailed, info.Reason.ToString())
                : (DisconnectCause.ConnectFailed, info.Reason.ToString());
    }
}
