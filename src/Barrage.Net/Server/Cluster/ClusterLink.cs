using System.Security.Cryptography;
using Barrage.Net.Protocol;

namespace Barrage.Net.Server.Cluster;

/// <summary>
/// The room server's side of its cluster, on the server's thread: it tells the cluster about this
/// server's rooms, sends a join for a room held elsewhere on with a redirect, and keeps the seats
/// other servers reserved here. The lobby reads the cluster's windows itself (<see cref="ClusterWindows"/>).
/// With <see cref="LocalCluster"/> every room is here and nothing waits.
/// </summary>
internal sealed class ClusterLink(IRoomCluster cluster, RoomDirectory directory, ServerOutbox outbox, ServerEvents events, ServerDrain drain) : IClusterEvents
{
    public const int TokenBytes = 16;

    /// <summary>How long a reserved seat waits for its player: a connect and a handshake take well under a second.</summary>
    public static readonly TimeSpan ReservationLifetime = TimeSpan.FromSeconds(8);

    private const string OutstandingRedirect = "A seat on another server is already held for this game: take it or let it expire.";
    private const string UnknownReservation = "This seat reservation is unknown, used or out of date.";


    private readonly bool shared = cluster is not LocalCluster;
    private readonly HashSet<ServerRoom> localChanged = [];
    private readonly HashSet<string> localClosed = new(NameRules.RoomNameComparer);
    private readonly Dictionary<string, Reservation> reservations = new(StringComparer.Ordinal);

    /// <summary>Names this server is claiming for a room of its own, and joins from other servers waiting for such a room.</summary>
    private readonly HashSet<string> creating = new(NameRules.RoomNameComparer);
    private readonly List<(SeatRequest Request, TimeSpan Until)> waitingForRoom = [];
    private readonly List<(PeerSession Session, string Room, TimeSpan Until)> quickMatchesWaiting = [];

    /// <summary>How long a join from another server waits for a room this server is making.</summary>
    private static readonly TimeSpan RoomWait = TimeSpan.FromSeconds(2);
    private TimeSpan now;
    private long nextRequestId;

    /// <summary>Called by the membership for a create that the cluster's answer lets go on here.</summary>
    public RoomMembership? Membership { get; set; }

    /// <summary>Takes a room a draining server hands over; the answer goes back to it.</summary>
    public Func<SeatRequest, SeatAnswer>? HandedRoom { get; set; }

    /// <summary>Whether this server shares a cluster, so a draining one may hand its rooms on.</summary>
    public bool IsShared => shared;

    /// <summary>Sends a room's whole state to another server, which holds every seat; the answer says where the room went.</summary>
    public void HandOff(ServerRoom room, string serverId, byte[] state, Action<SeatAnswer> done) =>
        cluster.RequestSeat(serverId, new SeatRequest(++nextRequestId, "", room.Name, SeatKind.Room, [], 0, state), done);

    public string? PlaceHandOff(IReadOnlyCollection<string> tried) => cluster.PlaceHandOff(tried);

    /// <summary>The cluster's room list, read window by window for the lobby.</summary>
    public ClusterWindows Windows { get; } = new(cluster, directory.Order);

    public ServerLoad Others => cluster.Others;

    /// <summary>Players sent on to another server's room, and requests for a seat there that were refused.</summary>
    public long RedirectsSent { get; private set; }

    public long RedirectsRefused { get; private set; }

    public void Poll(TimeSpan time, ServerLoad load)
    {
        now = time;
        if (!shared)
            return;
        cluster.ReportLoad(load);
        cluster.Poll(this);
        ExpireReservations();
        AnswerWaitingJoins();
        SeatWaitingQuickMatches();
    }

    /// <summary>A quick match here that took a room this server is still making joins it once it is made, or fails as a join when its making did.</summary>
    private void SeatWaitingQuickMatches()
    {
        for (int i = quickMatchesWaiting.Count - 1; i >= 0; i--)
        {
            var (session, room, until) = quickMatchesWaiting[i];
            bool waiting = !session.IsGone && !directory.TryGet(room, out _) && IsBeingMade(room);
            if (waiting && now < until)
                continue;
            quickMatchesWaiting.RemoveAt(i);
            if (!session.IsGone)
                Membership!.Join(session, room, JoinOperation.QuickMatch);
        }
    }

    /// <summary>A join that came while its room was being made here is answered once the room is there, or its making failed.</summary>
    private void AnswerWaitingJoins()
    {
        for (int i = waitingForRoom.Count - 1; i >= 0; i--)
        {
            var (request, until) = waitingForRoom[i];
            string name = NameRules.CleanRoomName(request.Room);
            bool waiting = !directory.TryGet(name, out _) && IsBeingMade(name);
            if (waiting && now < until)
                continue;
            waitingForRoom.RemoveAt(i);
            if (waiting)
                cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.RoomNotFound, $"There is no room named \"{name}\"."));
            else
                ((IClusterEvents)this).SeatRequested(request);
        }
    }

    private bool IsBeingMade(string name) => creating.Contains(name) || FindReservation(name, SeatKind.Create) != null;

    /// <summary>
    /// How often this server's room changes go to the cluster at most: a room changed many times
    /// meanwhile goes once, as it is then. Lobbies elsewhere read their windows once a second, and
    /// a new room's name is claimed in the cluster at once, so nothing waits on this.
    /// </summary>
    public static readonly TimeSpan PublishInterval = TimeSpan.FromMilliseconds(50);

    private TimeSpan lastPublished = -PublishInterval;

    /// <summary>Tells the cluster what changed among this server's rooms since it was last told.</summary>
    public void Publish()
    {
        if (!shared || (localChanged.Count == 0 && localClosed.Count == 0) || now - lastPublished < PublishInterval)
            return;
        lastPublished = now;
        var changed = localChanged.Where(r => directory.TryGet(r.Name, out var held) && held == r).Select(ClusterListing.Of).ToList();
        cluster.Publish(changed, [.. localClosed]);
        localChanged.Clear();
        localClosed.Clear();
    }

    public void LocalChanged(ServerRoom room)
    {
        if (shared)
            localChanged.Add(room);
    }

    public void LocalClosed(ServerRoom room)
    {
        if (!shared)
            return;
        localChanged.Remove(room);
        localClosed.Add(room.Name);
    }

    /// <summary>A new room's name reserved here for a player on its way; the cluster's own names are claimed in the cluster.</summary>
    public bool IsTakenElsewhere(string name) => FindReservation(name, SeatKind.Create) != null;

    /// <summary>
    /// A join of a room this server does not hold: the cluster says which server holds it, and the
    /// player is sent there with a redirect once that server holds a seat; <paramref name="here"/>
    /// follows when no other server holds it (alone, at once).
    /// </summary>
    public void JoinElsewhere(PeerSession session, string name, JoinOperation operation, Action here)
    {
        if (!shared)
        {
            here();
            return;
        }
        session.AwaitingCluster();
        cluster.Locate(name, holder =>
        {
            session.ClusterAnswered();
            if (session.IsGone)
                return;
            if (holder == null || directory.TryGet(name, out _))
                here();
            else
                RequestSeat(session, holder, name, SeatKind.Join, operation);
        });
    }

    /// <summary>
    /// A quick match in a cluster: the cluster's queue names the room to join, here or on another
    /// server, or queues the new room for this server, which then makes it. Alone, the server
    /// decides from its own rooms (<paramref name="alone"/>).
    /// </summary>
    public void QuickMatch(PeerSession session, string name, RoomRequest options, Action alone)
    {
        if (!shared)
        {
            alone();
            return;
        }
        session.AwaitingCluster();
        // Marked as being made until the answer: a player who takes it from the queue meanwhile,
        // here or on another server, waits for it instead of finding no room.
        creating.Add(name);
        cluster.QuickMatch(name, answer =>
        {
            session.ClusterAnswered();
            if (answer.Room is null && answer.Here)
            {
                if (!session.IsGone)
                    Membership!.CreateHere(session, name, options, JoinOperation.QuickMatch);
                // A room queued and then not made (its player left, or the making was refused)
                // leaves the queue and lets its name go, so nobody else is sent to it.
                if (!directory.TryGet(name, out _))
                    localClosed.Add(name);
            }
            creating.Remove(name);
            if (session.IsGone || (answer.Room is null && answer.Here))
                return;
            if (answer.IsAlone)
                alone();
            else if (answer.Room is null)
                outbox.JoinFailed(session, JoinOperation.QuickMatch, ErrorCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
            else if (answer.Here && !directory.TryGet(answer.Room, out _) && IsBeingMade(answer.Room))
                quickMatchesWaiting.Add((session, answer.Room, now + RoomWait));
            else if (answer.Here)
                Membership!.Join(session, answer.Room, JoinOperation.QuickMatch);
            else
                RequestSeat(session, answer.ServerId!, answer.Room, SeatKind.Join, JoinOperation.QuickMatch);
        });
    }

    /// <summary>
    /// A new room: made on another server when the cluster places it there, otherwise here once the
    /// name is claimed in the whole cluster.
    /// </summary>
    public void Create(PeerSession session, string name, JoinOperation operation, Action createHere)
    {
        if (!shared && !drain.IsDraining)
        {
            createHere();
            return;
        }
        if (session.RoomCommitment != null && cluster.PlaceCreate() is { } target)
        {
            // A target that began draining since its last beat refuses: the room is made here after all.
            RequestSeat(session, target, name, SeatKind.Create, operation,
                onDraining: () => ClaimHere(session, name, operation, createHere));
            return;
        }
        ClaimHere(session, name, operation, createHere);
    }

    private void ClaimHere(PeerSession session, string name, JoinOperation operation, Action createHere)
    {
        if (drain.IsDraining)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomClosed, ServerDrain.RestartingText);
            return;
        }
        session.AwaitingCluster();
        creating.Add(name);
        cluster.ClaimName(name, holder =>
        {
            session.ClusterAnswered();
            creating.Remove(name);
            if (operation == JoinOperation.JoinOrCreate && !session.IsGone && (holder != null || directory.TryGet(name, out _)))
            {
                // Another server holds the name or is making the room this moment: the player joins it there.
                if (holder != null && !directory.TryGet(name, out _))
                    RequestSeat(session, holder, name, SeatKind.Join, operation);
                else
                    Membership!.Join(session, name, operation);
                return;
            }
            if (session.IsGone || holder != null || directory.TryGet(name, out _) || IsTakenElsewhere(name))
            {
                if (session.IsGone && holder == null && !directory.TryGet(name, out _))
                    localClosed.Add(name);
                if (!session.IsGone)
                    outbox.JoinFailed(session, operation, ErrorCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
                return;
            }
            createHere();
        });
    }

    /// <summary>
    /// A room request may end with the SHA-256 of a secret the client chose: a seat another server
    /// reserves for the request is bound to it, and the client shows the secret only to that server.
    /// </summary>
    public static byte[]? ReadCommitment(ref PacketReader reader)
    {
        if (reader.Remaining == 0)
            return null;
        byte[] commitment = ReadExact(ref reader, SHA256.HashSizeInBytes, "Seat secret hash");
        reader.ExpectEnd();
        return commitment;
    }

    /// <summary>Reads a player's claim of a seat reserved here and seats it, or refuses with the reason.</summary>
    public void Claim(PeerSession session, ref PacketReader reader)
    {
        byte[] token = ReadExact(ref reader, TokenBytes, "Seat reservation");
        byte[] publicKey = ReadExact(ref reader, SeatClaim.PublicKeySize, "Seat key");
        byte[] signature = ReadExact(ref reader, SeatClaim.SignatureSize, "Seat proof");
        var operation = (JoinOperation)reader.ReadByte();
        if (!Enum.IsDefined(operation))
            throw new ProtocolException($"Unknown room request {(byte)operation}.");
        string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "Room name");
        var options = operation == JoinOperation.Join ? null : RoomRequest.Read(ref reader);
        reader.ExpectEnd();
        Redeem(session, token, (publicKey, signature), operation, name, options);
    }

    private static byte[] ReadExact(ref PacketReader reader, int length, string field)
    {
        var bytes = reader.ReadBytes(length, field);
        if (bytes.Length != length)
            throw new ProtocolException($"{field} must be {length} bytes.");
        return bytes.ToArray();
    }

    /// <summary>A player that another server sent here presents its reservation.</summary>
    private void Redeem(PeerSession session, byte[] token, (byte[] Key, byte[] Signature) proof, JoinOperation operation, string name, RoomRequest? options)
    {
        name = NameRules.CleanRoomName(name);
        string key = Convert.ToHexString(token);
        if (!reservations.TryGetValue(key, out var reservation) || reservation.Expires <= now)
        {
            outbox.JoinFailed(session, operation, ErrorCode.ReservationRefused, UnknownReservation);
            ReservationRefused(session, "an unknown seat reservation", name);
            return;
        }
        if (!NameRules.RoomNameComparer.Equals(reservation.Room, name) || (reservation.Kind == SeatKind.Create && options == null))
        {
            outbox.JoinFailed(session, operation, ErrorCode.ReservationRefused, "This seat reservation is for another room.");
            ReservationRefused(session, $"a seat reservation of \"{reservation.Room}\"", name);
            return;
        }
        if (session.ResumeSecret is not { } sessionSecret
            || !SeatClaim.Holds(reservation.SecretHash, proof.Key, proof.Signature, token, sessionSecret))
        {
            outbox.JoinFailed(session, operation, ErrorCode.ReservationRefused, "This seat reservation belongs to another player.");
            ReservationRefused(session, "another player's seat reservation", name);
            return;
        }
        if (session.Room != null)
        {
            outbox.JoinFailed(session, operation, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        Release(key, reservation);
        if (reservation.Kind == SeatKind.Join)
            Membership!.Join(session, name, operation);
        else
            Membership!.CreateHere(session, name, options!, operation);
    }

    void IClusterEvents.SeatRequested(SeatRequest request)
    {
        if (request.Kind != SeatKind.Room && request.SecretHash.Length != SHA256.HashSizeInBytes)
            return;
        string name = NameRules.CleanRoomName(request.Room);
        if (drain.IsDraining)
        {
            cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.NotReady, "The room's server is restarting."));
            return;
        }
        if (request.Kind == SeatKind.Room)
        {
            cluster.AnswerSeat(request, HandedRoom?.Invoke(request) ?? SeatAnswer.Refused(ErrorCode.RoomNotFound, "This server takes no rooms."));
            return;
        }
        if (request.Kind == SeatKind.Join)
        {
            if (!directory.TryGet(name, out var room) && IsBeingMade(name))
                waitingForRoom.Add((request, now + RoomWait));
            else if (room == null)
                cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.RoomNotFound, $"There is no room named \"{name}\"."));
            else if (!room.IsOpen)
                cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.RoomClosed, $"Room \"{room.Name}\" is closed."));
            else if (room.IsFull)
                cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.RoomFull, $"Room \"{room.Name}\" is full."));
            else
            {
                room.ReservedSeats++;
                Grant(request, room.Name, SeatKind.Join, room);
            }
            return;
        }
        if (directory.TryGet(name, out _) || IsTakenElsewhere(name))
        {
            cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.RoomNameTaken, $"A room named \"{name}\" already exists."));
            return;
        }
        cluster.ClaimName(name, holder =>
        {
            if (holder != null || directory.TryGet(name, out _) || IsTakenElsewhere(name))
                cluster.AnswerSeat(request, SeatAnswer.Refused(ErrorCode.RoomNameTaken, $"A room named \"{name}\" already exists."));
            else
                Grant(request, name, SeatKind.Create, null);
        });
    }

    IReadOnlyList<ClusterListing> IClusterEvents.OwnRooms() => [.. directory.Rooms.Select(ClusterListing.Of)];

    int IClusterEvents.OwnRoomCount => directory.RoomCount;

    /// <param name="onDraining">What follows when the other server refuses because it drains; by default the refusal goes to the player.</param>
    private void RequestSeat(PeerSession session, string serverId, string name, SeatKind kind, JoinOperation operation, Action? onDraining = null)
    {
        if (session.RoomCommitment is not { } commitment)
        {
            outbox.JoinFailed(session, operation, ErrorCode.RoomNotFound,
                $"Room \"{name}\" is on another server, and this game cannot follow it there: please update the game.");
            return;
        }
        if (session.RedirectHeldUntil > now)
        {
            outbox.JoinFailed(session, operation, ErrorCode.ReservationRefused, OutstandingRedirect);
            return;
        }
        session.AwaitingCluster();
        cluster.RequestSeat(serverId, new SeatRequest(++nextRequestId, "", name, kind, commitment, session.PeerId), answer =>
        {
            session.ClusterAnswered();
            if (session.IsGone)
                return;
            if (!answer.Granted && answer.Code == ErrorCode.NotReady && onDraining != null)
            {
                onDraining();
                return;
            }
            if (!answer.Granted)
            {
                RedirectsRefused++;
                outbox.JoinFailed(session, operation, answer.Code, answer.Message);
                return;
            }
            // The reservation's own lifetime, counted from the answer, so it has surely ended there when this ends.
            session.RedirectHeldUntil = now + ReservationLifetime;
            outbox.Begin(MessageType.RoomElsewhere).WriteByte((byte)operation).WriteString(name)
                .WriteString(answer.Host).WriteInt(answer.Port).WriteBytes(answer.Token);
            outbox.Send(session);
            RedirectsSent++;
            events.Information("redirected", $"{session.NickName} sent to {answer.Host}:{answer.Port} for room \"{name}\"",
                ServerEventField.Of("player", session.NickName), ServerEventField.Of("server", $"{answer.Host}:{answer.Port}"), ServerEventField.Of("room", name));
        });
    }

    /// <summary>
    /// A player holds one reservation at a time: a new one lets the last one go, so nobody can
    /// hold more seats by asking than by sitting in them.
    /// </summary>
    private void Grant(SeatRequest request, string name, SeatKind kind, ServerRoom? room)
    {
        string holder = $"{request.FromServer}/{request.Player}";
        foreach (var (key, held) in reservations.Where(r => r.Value.Holder == holder).ToList())
            Release(key, held);
        byte[] token = RandomNumberGenerator.GetBytes(TokenBytes);
        reservations[Convert.ToHexString(token)] = new Reservation(name, kind, request.SecretHash, now + ReservationLifetime, room, holder);
        cluster.AnswerSeat(request, new SeatAnswer(true, token, "", 0, ErrorCode.Ok, ""));
    }

    private Reservation? FindReservation(string name, SeatKind kind) =>
        reservations.Values.FirstOrDefault(r => r.Kind == kind && NameRules.RoomNameComparer.Equals(r.Room, name));

    private void ExpireReservations()
    {
        if (reservations.Count == 0)
            return;
        foreach (var (key, reservation) in reservations.Where(r => r.Value.Expires <= now).ToList())
        {
            Release(key, reservation);
            if (reservation.Kind == SeatKind.Create && !directory.TryGet(reservation.Room, out _))
                localClosed.Add(reservation.Room);
        }
    }

    private void Release(string key, Reservation reservation)
    {
        reservations.Remove(key);
        if (reservation.HeldIn is { } room)
            room.ReservedSeats--;
    }

    private sealed record Reservation(string Room, SeatKind Kind, byte[] SecretHash, TimeSpan Expires, ServerRoom? HeldIn, string Holder);

    private void ReservationRefused(PeerSession session, string reservation, string room) =>
        events.Warning("reservation_refused", $"refused: {session.NickName} presented {reservation} for \"{room}\"",
            ServerEventField.Of("player", session.NickName), ServerEventField.Of("reservation", reservation), ServerEventField.Of("room", room));
}
