using Barrage.Game.Networking;
using Barrage.Game.Shared;
using Barrage.Net.Client;

namespace Barrage.Game.Room;

/// <summary>
/// Who sends the room's calls. Any member of the room may send a call on a room view, so each
/// handler asks here whether its sender is the player the game itself sends it from, in the
/// state in which it does: red is the room's first player, black the player whose sit-down this
/// machine heard.
/// </summary>
public sealed partial class UICoTuong
{
    /// <summary>Results 1 to 5 of the table are red's wins, whatever the reason black lost.</summary>
    private const int FirstRedWin = 1;
    private const int LastRedWin = 5;

    /// <summary>Whether the black seat's player has started the match since it sat down; it does so once.</summary>
    private bool blackStarted;

    /// <summary>The red seat: the room's first player, its creator and first master.</summary>
    public static bool IsRedSeat(Player player) => player.ActorNumber == FirstPlayerNumber;

    /// <summary>The black seat: the player whose sit-down this machine heard.</summary>
    public bool IsBlackSeat(Player player) => idClient != NoPlayer && player.ActorNumber == idClient;

    /// <summary>A player takes the black seat for itself, never from the red seat, and only while it is free.</summary>
    private bool MaySitDown(Player sender, int actorNumber) =>
        sender.ActorNumber == actorNumber && !IsRedSeat(sender) && (idClient == NoPlayer || idClient == actorNumber);

    /// <summary>The match start belongs to the sit-down: black sends it once, right after taking the seat.</summary>
    public bool MayStartMatch(Player sender) => IsBlackSeat(sender) && !blackStarted;

    public void NoteMatchStart() => blackStarted = true;

    /// <summary>
    /// Black stands up itself, and red's cancel of the play-again stands black up; neither while a
    /// match is played, which the sender checks against the same record.
    /// </summary>
    private bool MayStandUp(Player sender) =>
        (IsRedSeat(sender) || IsBlackSeat(sender)) && RecordOrDefault()._statusRoom != InforCreateRoom.Playing;

    /// <summary>
    /// Results need both seats held: red announces any (its turn clocks decide time-outs) and black
    /// only its own defeat. That red left the room is announced by every player who stayed, once
    /// red is gone.
    /// </summary>
    private bool MayAnnounce(Player sender, int result)
    {
        var room = Network.CurrentRoom;
        if (result == RedLeftResult) return room?.GetPlayer(FirstPlayerNumber) is null;
        bool bothSeated = room?.GetPlayer(FirstPlayerNumber) is not null && idClient != NoPlayer && room.GetPlayer(idClient) is not null;
        return bothSeated && (IsRedSeat(sender) || (IsBlackSeat(sender) && result is >= FirstRedWin and <= LastRedWin));
    }

    /// <summary>The check notice comes from a player in a seat.</summary>
    private bool MayGiveCheck(Player sender) => IsRedSeat(sender) || IsBlackSeat(sender);

    // A machine that opens the room screen after the sit-down never hears its call; the record's
    // black seat names the player, when exactly one other player than red goes by that name. Its
    // start may still be on the way: the sit-down and the start are two calls.
    private void FindSeatedBlack()
    {
        if (idClient != NoPlayer || Network.CurrentRoom is not { } room) return;
        string nick = SeatNickName(red: false);
        if (nick.Length == 0) return;
        var named = room.Players.Where(p => !p.IsLocal && !IsRedSeat(p) && p.NickName == nick).ToList();
        if (named.Count == 1) idClient = named[0].ActorNumber;
    }
}
