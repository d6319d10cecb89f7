namespace Barrage.Net.Server;

/// <summary>
/// The part of the lobby one member looks at: where its window starts, how many rooms it holds,
/// the name it searches for, and which version of each room it was sent. The member is sent what
/// differs from what it has, so a change outside its window costs it nothing.
/// </summary>
internal sealed class LobbyView(TokenBucket budget)
{
    /// <summary>Rows on screen and a page either side, unless the member asks for another size.</summary>
    public const int DefaultRooms = Protocol.ProtocolLimits.DefaultWindowRooms;

    public const int MaxRooms = Protocol.ProtocolLimits.MaxWindowRooms;

    public int First { get; private set; }

    public int Count { get; private set; } = DefaultRooms;

    public string Search { get; private set; } = "";

    /// <summary>Bytes of the lobby this member may get a second: its window's changes, and its own requests.</summary>
    public TokenBucket Budget { get; } = budget;

    /// <summary>The version of each room the member has, by name.</summary>
    public Dictionary<string, long> Sent { get; } = new(Protocol.NameRules.RoomNameComparer);

    /// <summary>The window last told to the member, so an unchanged one is not told again.</summary>
    public WindowFigures? Told { get; set; }

    /// <summary>When the member was last told its window.</summary>
    public TimeSpan ToldAt { get; set; }

    /// <summary>New counts wait to be told until then; null when none wait.</summary>
    public TimeSpan? CountsDue { get; set; }

    /// <summary>The member asked for this window since the last flush: what it costs is counted against it.</summary>
    public bool Asked { get; set; } = true;

    /// <summary>The budget stopped the last update short: the rest follows as the budget refills.</summary>
    public bool Owes { get; set; }

    /// <summary>
    /// The member's last request did not pay for its whole answer: rooms it lacks wait for its next
    /// request, and meanwhile it hears only of the rooms it holds.
    /// </summary>
    public bool Unpaid { get; set; }

    /// <summary>What the member's requests paid while its window of the cluster was still being read.</summary>
    public long HeldAnswer { get; set; }

    /// <summary>The read of the cluster's window the member was last sent.</summary>
    public long SeenGeneration { get; set; }

    public void Show(int first, int count, string search)
    {
        First = Math.Max(0, first);
        Count = Math.Clamp(count, 0, MaxRooms);
        Search = search;
        Asked = true;
    }
}

/// <summary>What a member is told of its window: where it starts, how many rooms match, the totals, and its rooms in order.</summary>
internal sealed record WindowFigures(int First, int Matching, int Rooms, int Waiting, int PlayersOnline, IReadOnlyList<string> Names)
{
    public bool Equals(WindowFigures? other) =>
        other is not null && (First, Matching, Rooms, Waiting, PlayersOnline) == (other.First, other.Matching, other.Rooms, other.Waiting, other.PlayersOnline)
        && Names.SequenceEqual(other.Names, Protocol.NameRules.RoomNameComparer);

    public override int GetHashCode() => HashCode.Combine(First, Matching, Rooms, Waiting, PlayersOnline, Names.Count);

    /// <summary>The same rooms from the same place: what differs, if anything, is the counts.</summary>
    public bool SameRooms(WindowFigures other) => First == other.First && Names.SequenceEqual(other.Names, Protocol.NameRules.RoomNameComparer);
}
