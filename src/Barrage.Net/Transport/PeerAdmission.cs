using System.Net;

namespace Barrage.Net.Transport;

/// <summary>
/// The server's limits on peers, shared by its network threads: how many peers in all and from one
/// address, and the ids the server gives them (never reused, unlike the library's). A place is
/// taken when a connect is accepted and given back when the peer goes.
/// </summary>
internal sealed class PeerAdmission(int maxPeers, int maxPeersPerAddress)
{
    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, int> perAddress = [];
    private int peers;
    private int lastPeerId;

    /// <summary>Where refusals are counted and logged (the server's <see cref="RefusalLog"/>); set before the first peer comes.</summary>
    public RefusalLog? Refusals { get; set; }

    /// <summary>Takes a place for a peer from the address, or says why there is none.</summary>
    public string? TryTake(IPEndPoint from)
    {
        var address = from.Address;
        lock (gate)
        {
            if (peers >= maxPeers)
                return Refuse(RefusalReason.ServerFull, from, "The server is full.");
            int fromAddress = perAddress.GetValueOrDefault(address);
            if (fromAddress >= maxPeersPerAddress)
                return Refuse(RefusalReason.AddressLimit, from, $"This server takes at most {maxPeersPerAddress} games from one address.");
            perAddress[address] = fromAddress + 1;
            peers++;
            return null;
        }
    }

    public void GiveBack(IPAddress address)
    {
        lock (gate)
        {
            peers--;
            if (perAddress.GetValueOrDefault(address) <= 1)
                perAddress.Remove(address);
            else
                perAddress[address]--;
        }
    }

    private string Refuse(RefusalReason reason, IPEndPoint from, string refusal)
    {
        Refusals?.Record(reason, player: null, from.ToString(), refusal);
        return refusal;
    }

    public int NextPeerId() => Interlocked.Increment(ref lastPeerId);
}
