using System.Diagnostics;
using Barrage.Net.Client;
using Barrage.Net.Protocol;

namespace Barrage.LoadTest;

/// <summary>
/// What lobby members do during a lobby-scale window, on the members' thread: the first ones press
/// Quick match in rounds (a round's members at the same moment, the rounds spread over the window),
/// wait until they sit in a room, the maker of a room in its own, and once the whole round sits or
/// has given up, leave back to the lobby; of the others a third sit, a third scroll a page further
/// every 2 s and a third search by a fragment of a room name every 3 s, the next time clearing it.
/// A quick match not seated within <see cref="QuickMatchLimit"/> fails and is counted.
/// </summary>
internal sealed class LobbyActivity
{
    public const int MaxQuickMatchers = 80;
    public const int RoundSize = 8;

    public static readonly TimeSpan QuickMatchLimit = TimeSpan.FromSeconds(10);
    private static readonly long ScrollEvery = Stopwatch.Frequency * 2;
    private static readonly long SearchEvery = Stopwatch.Frequency * 3;

    private readonly MemberRole[] roles;
    private readonly long[] nextAction;
    private readonly Round[] rounds;
    private readonly Func<Random, string> fragment;
    private readonly Random random = new(24);
    private readonly List<(double Milliseconds, bool Moved)> seated = [];
    private readonly List<string> failures = [];
    private readonly HashSet<int> searching = [];

    /// <param name="fragment">A piece of a seeded room's name to search by.</param>
    public LobbyActivity(int members, TimeSpan window, Func<Random, string> fragment)
    {
        this.fragment = fragment;
        int quick = QuickMatchers(members);
        roles = [.. Enumerable.Range(0, members).Select(i => i < quick ? MemberRole.QuickMatch : (MemberRole)((i - quick) % 3))];
        long start = Stopwatch.GetTimestamp();
        nextAction = [.. Enumerable.Range(0, members).Select(i => start + (long)((double)i / members * ScrollEvery))];
        int roundCount = (quick + RoundSize - 1) / RoundSize;
        long spacing = roundCount == 0 ? 0 : (long)(window.TotalSeconds * Stopwatch.Frequency / roundCount);
        rounds = [.. Enumerable.Range(0, roundCount).Select(r => new Round(
            [.. Enumerable.Range(r * RoundSize, Math.Min(RoundSize, quick - r * RoundSize))], start + r * spacing))];
    }

    /// <summary>40 % of the members, an even number of them so they can pair, at most <see cref="MaxQuickMatchers"/>.</summary>
    public static int QuickMatchers(int members) => Math.Min(MaxQuickMatchers, members * 2 / 5 / 2 * 2);

    public MemberRole RoleOf(int member) => roles[member];

    public int Count(MemberRole role) => roles.Count(r => r == role);

    /// <summary>Every round has ended: each of its members sat or gave up, and left.</summary>
    public bool QuickMatchesDone => rounds.All(r => r.Ended);

    /// <summary>The seated quick matches' times from the call until the member sat, and whether it moved to another server for it; the failed ones with why.</summary>
    public ((double Milliseconds, bool Moved)[] Seated, string[] Failures) QuickMatches()
    {
        lock (seated)
            return ([.. seated], [.. failures]);
    }

    public void Step(LobbyMember member)
    {
        long now = Stopwatch.GetTimestamp();
        var client = member.Client;
        switch (roles[member.Index])
        {
            case MemberRole.Scroll when now >= nextAction[member.Index] && client.InLobby:
                nextAction[member.Index] = now + ScrollEvery;
                var window = client.LobbyWindow;
                int next = window.First + ProtocolLimits.DefaultWindowRooms;
                client.ShowRooms(next < window.Matching ? next : 0, ProtocolLimits.DefaultWindowRooms);
                break;
            case MemberRole.Search when now >= nextAction[member.Index] && client.InLobby:
                nextAction[member.Index] = now + SearchEvery;
                // Searching again clears the search: the next time the member looks at the whole list.
                bool clears = !searching.Add(member.Index);
                if (clears)
                    searching.Remove(member.Index);
                client.ShowRooms(0, ProtocolLimits.DefaultWindowRooms, clears ? "" : fragment(random));
                break;
            case MemberRole.QuickMatch:
                foreach (var round in rounds)
                {
                    if (round.Members.Contains(member.Index))
                        round.Step(member, now, this);
                }
                break;
        }
    }

    private void Seated(double milliseconds, bool moved)
    {
        lock (seated)
            seated.Add((milliseconds, moved));
    }

    private void Failed(string why)
    {
        lock (seated)
            failures.Add(why);
    }

    private static RoomOptions QuickMatchRoom() => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new Dictionary<string, object?> { [RoomLoadClient.StatusKey] = RoomLoadClient.Status(0) },
        CustomRoomPropertiesForLobby = [RoomLoadClient.StatusKey],
    };

    /// <summary>Members who press Quick match at one moment; each one's progress, until all have left their rooms.</summary>
    private sealed class Round(int[] members, long startsAt)
    {
        private readonly Dictionary<int, (long PressedAt, int Transports, bool Sent, bool Finished)> progress = [];
        private readonly HashSet<int> left = [];
        private volatile bool ended;

        public int[] Members { get; } = members;

        /// <summary>Read from the tool's main thread while the members' thread runs the round.</summary>
        public bool Ended => ended;

        private bool AllFinished => progress.Count == Members.Length && progress.Values.All(p => p.Finished);

        public void Step(LobbyMember member, long now, LobbyActivity activity)
        {
            if (ended || now < startsAt)
                return;
            var client = member.Client;
            if (!progress.TryGetValue(member.Index, out var state))
            {
                state = (now, member.Transports, false, false);
                member.RoomFailure = null;
            }
            if (!state.Finished)
            {
                double waited = (now - state.PressedAt) * 1000.0 / Stopwatch.Frequency;
                if (!state.Sent && client.InLobby)
                    state.Sent = client.QuickMatch($"qm-{member.Index}", QuickMatchRoom());
                if (state.Sent && client.InRoom && member.JoinedRoomAt > state.PressedAt)
                {
                    state.Finished = true;
                    activity.Seated((member.JoinedRoomAt - state.PressedAt) * 1000.0 / Stopwatch.Frequency, member.Transports > state.Transports);
                }
                else if (member.RoomFailure != null || waited > QuickMatchLimit.TotalMilliseconds)
                {
                    state.Finished = true;
                    activity.Failed(member.RoomFailure ?? (state.Sent ? "not seated within 10 s" : "could not press Quick match within 10 s"));
                }
            }
            progress[member.Index] = state;
            if (AllFinished)
            {
                // The round is over for everybody: each leaves its room, and the members' thread brings it back to the lobby.
                if (client.InRoom)
                    client.LeaveRoom();
                if (!client.InRoom)
                    left.Add(member.Index);
                ended = left.Count == Members.Length;
            }
        }
    }
}

internal enum MemberRole
{
    Sit,
    Scroll,
    Search,
    QuickMatch,
}
