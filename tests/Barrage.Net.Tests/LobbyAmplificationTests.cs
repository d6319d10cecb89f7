using Barrage.Net.Protocol;
using Barrage.Net.Server;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

/// <summary>Whatever a signed peer sends to the lobby, the server sends it at most four times as many bytes over any ten seconds.</summary>
public sealed class LobbyAmplificationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly byte[] Leave = RawPeer.Request(MessageType.LeaveLobby);
    private static readonly byte[] BareJoin = RawPeer.Request(MessageType.JoinLobby);

    private static byte[] BareShow(int first, int count, string search = "") =>
        RawPeer.Request(MessageType.ShowRooms, w => w.WriteInt(first).WriteShort((short)count).WriteString(search));

    /// <summary>What the attacker sends at each step of 100 ms.</summary>
    public static TheoryData<string> Attacks => ["lobby joined and left", "padded join and leave", "windows far apart", "padded windows far apart", "searches", "largest windows"];

    private static byte[][] Step(string attack, int step) => attack switch
    {
        "lobby joined and left" => step % 2 == 0 ? [BareJoin] : [Leave],
        "padded join and leave" => step % 2 == 0 ? [RawPeer.JoinLobby()] : [Leave],
        "windows far apart" => [BareShow(step % 2 * 100, 64)],
        "padded windows far apart" => [RawPeer.ShowRooms(step % 2 * 100, 64)],
        "searches" => [BareShow(0, 64, step % 2 == 0 ? "R1" : "R2")],
        "largest windows" => [BareShow(step % 3 * 64, 64), BareShow(0, 0)],
        _ => throw new ArgumentOutOfRangeException(nameof(attack)),
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void No_lobby_request_makes_the_server_send_more_than_four_times_what_it_received_over_ten_seconds(string attack)
    {
        using var world = new MemoryWorld(new ServerSettings { MaxPeersPerAddress = 1000 });
        string status = new('s', 1000);
        for (int i = 0; i < 300; i++)
        {
            var host = new RawPeer(world.Network.CreateClientTransport());
            host.Send(RawPeer.Hello());
            host.Send(RawPeer.JoinOrCreate($"R{i}", new() { ["StatusRoom"] = status }, listAll: true));
        }
        world.Pump();
        var attacker = new RawPeer(world.Network.CreateClientTransport());
        var hello = RawPeer.Hello();
        attacker.Send(hello);
        attacker.Send(RawPeer.JoinLobby());
        world.Pump();
        attacker.Poll();

        // Bytes sent and received in each step of 100 ms, the join above in the first. The
        // figures every peer is sent each interval, whatever it does, are not answers.
        long Answers() => attacker.Messages.Where(m => m[0] is not ((byte)MessageType.AppStatistics or (byte)MessageType.LobbyStatistics)).Sum(m => (long)m.Length);
        var sent = new List<long> { hello.Length + RawPeer.JoinLobby().Length };
        var received = new List<long> { Answers() };
        for (int step = 0; step < 300 && attacker.IsConnected; step++)
        {
            long before = Answers();
            var requests = Step(attack, step);
            foreach (var request in requests)
                attacker.Send(request);
            world.Time.Advance(TimeSpan.FromMilliseconds(100));
            world.Pump();
            attacker.Poll();
            sent.Add(requests.Sum(r => (long)r.Length));
            received.Add(Answers() - before);
        }

        Assert.True(attacker.IsConnected, attack);
        double worst = 0;
        for (int start = 0; start + 100 <= sent.Count; start++)
            worst = Math.Max(worst, (double)received.Skip(start).Take(100).Sum() / sent.Skip(start).Take(100).Sum());
        output.WriteLine($"{attack}: worst ratio over 10 s {worst:0.00}");
        Assert.InRange(worst, 0, AnswerAllowance.Ratio);
        Assert.Equal(0, world.Server.InternalFaults);
    }
}
