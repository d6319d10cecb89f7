namespace Barrage.Net.Client;

/// <summary>
/// A remote call as every player of the room receives it, the sender included. Arguments are
/// int, float, bool, string or <see cref="System.Numerics.Vector3"/>, in the order sent.
/// </summary>
/// <param name="Sender">The sending player, or null when it left before the call was delivered.</param>
public sealed record RemoteCall(int ViewId, int SenderActorNumber, Player? Sender, string Method, IReadOnlyList<object?> Arguments)
{
    /// <summary>
    /// How long ago the server relayed the call: zero as a rule, and the time it waited for this
    /// player while its connection was lost, for a call that arrives after the player came back.
    /// </summary>
    public TimeSpan Age { get; init; }
}
