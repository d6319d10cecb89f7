namespace Barrage.Net.Protocol;

/// <summary>Short return codes the server gives with a refused request.</summary>
public static class ErrorCode
{
    public const short Ok = 0;
    public const short RoomNameTaken = 1;
    public const short RoomFull = 2;
    public const short RoomClosed = 3;
    public const short RoomNotFound = 4;
    public const short NotInRoom = 5;
    public const short AlreadyInRoom = 6;
    public const short InvalidArgument = 7;
    public const short NotOwner = 8;
    public const short UnknownView = 9;
    public const short RoomObjectLimit = 10;
    public const short NotReady = 11;
    /// <summary>A seat reservation from another server of the cluster was unknown, used, out of date, another player's or another room's.</summary>
    public const short ReservationRefused = 12;
}
