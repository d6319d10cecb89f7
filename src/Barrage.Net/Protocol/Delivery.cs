namespace Barrage.Net.Protocol;

/// <summary>How a message travels: reliable in one order per connection, or unreliable (state streams).</summary>
public enum Delivery
{
    ReliableOrdered,
    Unreliable,
}
