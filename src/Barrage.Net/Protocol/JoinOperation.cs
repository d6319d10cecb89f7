namespace Barrage.Net.Protocol;

/// <summary>
/// Which request a join failure answers, so the client raises the matching notification. A
/// join-or-create is a join that may make the room, and fails as a join whichever way it went.
/// </summary>
public enum JoinOperation : byte
{
    Create = 1,
    Join = 2,
    JoinOrCreate = 3,
    /// <summary>A quick match: it fails as a join, and the room it ends in may have any name, not the one asked to make.</summary>
    QuickMatch = 4,
}
