using System.Numerics;

namespace Barrage.Net.Server;

/// <summary>A networked object as the server keeps it for players who join later.</summary>
internal sealed class NetObjectRecord(int viewId, int ownerActor, string template, Vector3 position, Vector3 rotation)
{
    public int ViewId { get; } = viewId;
    public int OwnerActor { get; } = ownerActor;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Vector3 Rotation { get; } = rotation;
    public StreamSequence Stream { get; } = new();
}
