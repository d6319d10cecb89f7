namespace Barrage.Net.Protocol;

/// <summary>Which request a join failure answers, so the client raises the matching notification.</summary>
public enum JoinOperation : byte
{
    Create = 1,
    Join = 2,
}
