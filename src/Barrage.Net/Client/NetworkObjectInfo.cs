using System.Numerics;

namespace Barrage.Net.Client;

/// <summary>A networked object of the current room: which template, where, and who owns it.</summary>
public sealed record NetworkObjectInfo(int ViewId, int OwnerActorNumber, string Template, Vector3 Position, Vector3 Rotation);
