using System.Net;

namespace Barrage.Net.Transport.Sessions;

/// <summary>
/// Compares endpoints by address and port only: the library hands the layer its peers (endpoints
/// with a hash code of their own) as well as plain endpoints of the same address.
/// </summary>
internal sealed class EndPointComparer : IEqualityComparer<IPEndPoint>
{
    public static readonly EndPointComparer Instance = new();

    public bool Equals(IPEndPoint? x, IPEndPoint? y) =>
        ReferenceEquals(x, y) || (x != null && y != null && x.Port == y.Port && x.Address.Equals(y.Address));

    public int GetHashCode(IPEndPoint endPoint) => HashCode.Combine(endPoint.Address, endPoint.Port);
}
