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
}
