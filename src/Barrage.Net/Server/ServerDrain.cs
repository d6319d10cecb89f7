namespace Barrage.Net.Server;

/// <summary>
/// Whether the server drains: from the operator's word on it takes no new rooms and no new
/// players except those coming back to their seats, and it is done when its last room is gone
/// or the bound is reached. Used on the server's thread; <see cref="IsDone"/> may be read from any.
/// </summary>
internal sealed class ServerDrain
{
    /// <summary>What players still in a room hear when the bound ends the drain, and what a new room request hears meanwhile.</summary>
    public const string RestartingText = "This server is restarting.";

    private volatile bool done;

    public bool IsDraining => Until != null;

    /// <summary>When the drain gives up waiting; null while the server is not draining.</summary>
    public TimeSpan? Until { get; private set; }

    /// <summary>No room is left, or the bound was reached: the process may stop.</summary>
    public bool IsDone => done;

    /// <summary>Starts draining; a second word changes nothing, so the bound stays the first one's.</summary>
    public bool Begin(TimeSpan now, TimeSpan bound)
    {
        if (Until != null)
            return false;
        Until = now + bound;
        return true;
    }

    /// <summary>Whether the bound was reached with rooms still open.</summary>
    public bool IsOverdue(TimeSpan now) => Until is { } until && now >= until && !done;

    public void Finish() => done = true;
}
