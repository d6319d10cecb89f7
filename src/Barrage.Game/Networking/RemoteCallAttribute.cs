namespace Barrage.Game.Networking;

/// <summary>
/// Marks a behaviour method that a remote call may run by name. Only marked methods can be
/// reached from the network, whatever name a peer sends.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute
{
}
