namespace Barrage.Server.Hosting;

/// <summary>How the server's process ends; the first reason to stop that is not a request sets it.</summary>
internal sealed class ExitCodes
{
    /// <summary>Stopped cleanly, or printed --help or --version.</summary>
    public const int Stopped = 0;
    /// <summary>The UDP port or the admin port could not be opened.</summary>
    public const int PortUnavailable = 1;
    /// <summary>The network library lacks a member the server reaches inside it (a wrong LiteNetLib).</summary>
    public const int CannotStart = 1;
    public const int BadUsage = 2;
    /// <summary>Redis refused the server at start: a wrong password, or none where one is asked for.</summary>
    public const int RedisRefused = 3;

    public int Code { get; set; } = Stopped;
}
