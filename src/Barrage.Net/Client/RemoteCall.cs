namespace Barrage.Net;

/// <summary>
/// A remote call as every player of the room receives it, the sender included. Arguments are
/// int, float, bool, string or <see cref="System.Numerics.Vector3"/>, in the order sent.
/// </summary>
/// <param name="Sender">The sending player, or null when it left before the call was delivered.</param>
public sealed record RemoteCall(int ViewId, int SenderActorNumber, Player? Sender, string Method, IReadOnlyList<object?> Arguments);
