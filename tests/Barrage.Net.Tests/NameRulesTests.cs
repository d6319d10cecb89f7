/*
 * Checks how nick names and room names are cleaned, first by calling NameRules directly and then
 * through a server and clients joined in memory. The Names table serves both levels: theories
 * receive only a key and look up the typed and the shown text themselves. Where the server has to
 * meet uncleaned text, RawPlayerInRoom and Message build the packets by hand instead of going
 * through a client. In the tests with a world, requests take effect only when Pump runs, so it
 * stands between the requests and the assertions.
 */
using Barrage.Net.Client;
using Barrage.Net.Protocol;
using Barrage.Net.Tests.Support;

namespace Barrage.Net.Tests;

public sealed class NameRulesTests
{
    /// <summary>
    /// Names as a player or a crafted client might send them, and what everybody is shown. The
    /// theories take only the kind, so test reports never carry the control characters themselves.
    /// </summary>
    private static readonly Dictionary<string, (string Typed, string Shown)> Names = new()
    {
        ["plain"] = ("Tank Ace 7", "Tank Ace 7"),
        ["control characters"] = ("a\u0000b\u0007c\u001b[2J\u007f\u0085", "abc[2J"),
        ["line breaks and tabs"] = ("a\r\nb\tc\u2028d", "a  b c d"),
        ["bidi override"] = ("\u202Eevil\u202C", "evil"),
        ["bidi embeddings and isolates"] = ("\u202Aa\u202Bb\u202Dc\u2066d\u2067e\u2068f\u2069", "abcdef"),
        ["bidi marks"] = ("a\u200Eb\u200Fc\u061Cd", "abcd"),
        ["zero-width characters"] = ("d\u200Bu\u200Ce\u200Dl\u2060\uFEFF\u00AD!", "duel!"),
        ["leading and trailing spaces"] = ("   duel  ", "duel"),
        ["other spaces"] = ("\u3000a\u00A0b\u2003c\u3000", "a b c"),
        ["lone surrogate halves"] = ("a\uD800b\uDC00c", "abc"),
        ["noncharacters"] = ("a\uFFFEb\uFDD0c", "abc"),
        ["marks stacked into a tower"] = ("a" + new string('\u0301', 12) + "b", "a" + new string('\u0301', NameRules.MaxMarksInARow) + "b"),
        ["Vietnamese, precomposed"] = ("Nguyễn Văn Đức", "Nguyễn Văn Đức"),
        ["Vietnamese, with combining marks"] = ("Nguye\u0302\u0303n Ba\u0306\u0301c", "Nguye\u0302\u0303n Ba\u0306\u0301c"),
        ["Chinese"] = ("炮手一号", "炮手一号"),
        ["emoji with a variation selector and a skin tone"] = ("🎯 ace ❤️ 👍🏽", "🎯 ace ❤️ 👍🏽"),
        ["emoji joined by zero-width joiners"] = ("👨\u200D👩\u200D👧", "👨👩👧"),
        ["only invisible characters"] = ("\u200B\u202E\u2060\uFEFF", ""),
        ["only spaces"] = ("  \u3000 ", ""),
        ["only fillers that look empty"] = ("\u3164\u115F\u2800", ""),
        ["only combining marks"] = (" \u0301\u0302 ", ""),
    };

    public static TheoryData<string> Kinds => [.. Names.Keys];

    /// <summary>
    /// Leaves out the kinds that clean to nothing, such as "only spaces": a nick like that is
    /// refused in the hello, so its player would never be seated for the others to see.
    /// </summary>
    public static TheoryData<string> VisibleKinds => [.. Names.Where(n => n.Value.Shown.Length > 0).Select(n => n.Key)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_name_keeps_what_shows_and_loses_what_hides_or_reorders_text(string kind)
    {
        var (typed, shown) = Names[kind];

        Assert.Equal(shown, NameRules.CleanNickName(typed));
        // Cleaning must also leave its own result alone, so a name that passes through it a second
        // time does not change again.
        Assert.Equal(shown, NameRules.CleanNickName(shown));
    }

    /// <summary>The bound is 64 UTF-16 units; an emoji takes two.</summary>
    [Theory]
    [InlineData(63, "")]
    [InlineData(62, "😀")]
    public void A_long_name_is_cut_at_its_bound_never_between_the_halves_of_a_pair(int letters, string emojiKept)
    {
        // With 63 letters the first emoji would need units 64 and 65, so it is dropped whole and
        // 63 units remain. With 62 letters it fills units 63 and 64 exactly, and only the second
        // emoji goes.
        string typed = new string('x', letters) + "😀😀";

        Assert.Equal(new string('x', letters) + emojiKept, NameRules.CleanNickName(typed));
    }

    [Theory]
    [MemberData(nameof(VisibleKinds))]
    public void Other_players_see_the_cleaned_nick_whether_it_came_in_the_hello_or_later(string kind)
    {
        var (typed, shown) = Names[kind];
        using var world = new MemoryWorld();
        var watcher = world.InRoom("watcher", "R1", new RoomOptions { MaxPlayers = 4 });
        // One player brings the typed text in its hello. The other enters under a harmless nick
        // and sends the same text later, so both ways into the room are compared with one expected
        // value.
        var introduced = RawPlayerInRoom(world, typed);
        var renamed = RawPlayerInRoom(world, "before");

        renamed.Send(Message(MessageType.SetNickName, w => w.WriteString(typed)));
        world.Pump();

        var players = watcher.Client.CurrentRoom!.Players;
        // The players are listed in the order they came, so the second entry tests the hello and
        // the third tests the rename.
        Assert.Equal(["watcher", shown, shown], players.Select(p => p.NickName));
        Assert.True(introduced.IsConnected && renamed.IsConnected);
        Assert.Equal(0, world.Server.InternalFaults);
    }

    [Fact]
    public void A_nick_with_nothing_that_shows_is_refused_in_the_hello_and_later()
    {
        // A zero-width space, a bidi override and a filler letter: three different kinds of
        // character that each clean away, leaving an empty name.
        const string invisible = "\u200B\u202E\u3164";
        using var world = new MemoryWorld();
        var watcher = world.InRoom("watcher", "R1", new RoomOptions { MaxPlayers = 4 });
        var renamed = RawPlayerInRoom(world, "before");
        // Built without RawPlayerInRoom, because that helper goes on to join a room and this peer
        // is to be turned away at its hello.
        var introduced = new RawPeer(world.Network.CreateClientTransport());

        introduced.Send(RawPeer.Hello(nick: invisible));
        renamed.Send(Message(MessageType.SetNickName, w => w.WriteString(invisible)));
        world.Pump();
        introduced.Poll();
        renamed.Poll();

        // The same bad nick costs more in the hello than later: there the connection ends with a
        // reason, while a seated player only gets a Refused message and keeps both its seat and
        // its old nick.
        Assert.Equal(DisconnectCause.Refused, introduced.Disconnect!.Value.Cause);
        Assert.Contains("nick name", introduced.Disconnect!.Value.Reason);
        Assert.True(renamed.IsConnected);
        Assert.Contains(renamed.Messages, m => m[0] == (byte)MessageType.Refused);
        Assert.Equal(["watcher", "before"], watcher.Client.CurrentRoom!.Players.Select(p => p.NickName));
    }

    [Fact]
    public void The_local_player_reads_its_nick_as_the_others_see_it()
    {
        using var world = new MemoryWorld();
        var watcher = world.InRoom("watcher", "R1");
        var player = world.InRoom(" \u202Eace\u200B" + new string('!', 70), "R1");
        // The bound applies after cleaning. The typed text has six units before the exclamation
        // marks, three of which vanish, so with a bound of 64 there is room for "ace" and 61
        // marks. Cutting before cleaning would leave only 58.
        string shown = "ace" + new string('!', ProtocolLimits.MaxNickNameLength - 3);

        Assert.Equal(shown, player.Client.NickName);
        Assert.Equal(shown, player.Client.LocalPlayer.NickName);
        Assert.Equal(shown, watcher.Client.CurrentRoom!.GetPlayer(player.Actor)!.NickName);

        // A change made while seated must be cleaned for the player itself as well as for the
        // watcher, so both sides are read after the pump.
        player.Client.NickName = "Đức\u2066 ";
        world.Pump();

        Assert.Equal("Đức", player.Client.LocalPlayer.NickName);
        Assert.Equal("Đức", watcher.Client.CurrentRoom!.GetPlayer(player.Actor)!.NickName);
    }

    [Theory]
    [InlineData("duel")]
    [InlineData("DUEL")]
    [InlineData("duel ")]
    [InlineData(" Duel\u3000")]
    [InlineData("d\u200Buel")]
    [InlineData("\u202Eduel\u202C")]
    public void Room_names_that_differ_only_in_case_spaces_or_hidden_characters_are_one_room(string variant)
    {
        using var world = new MemoryWorld();
        // The creator's own name needs cleaning too, so neither side of the comparison is already
        // in its final form, except where the variant is plain "duel".
        var creator = world.InRoom("creator", " duel\u200B", new RoomOptions { MaxPlayers = 4 });
        var lobby = world.InLobby("lobby");
        var joiner = world.Connect("joiner");
        var joinerOrCreator = world.Connect("joiner or creator");
        var second = world.Connect("second creator");

        // The three ways of asking for a room must agree on what counts as the same name: the
        // first two enter the existing room, making three players with the creator, and the plain
        // create fails because the name is taken.
        joiner.Client.JoinRoom(variant);
        joinerOrCreator.Client.JoinOrCreateRoom(variant, new RoomOptions { MaxPlayers = 4 });
        second.Client.CreateRoom(variant, new RoomOptions { MaxPlayers = 4 });
        world.Pump();

        Assert.Equal(1, world.Server.RoomCount);
        Assert.Equal(3, creator.Client.CurrentRoom!.PlayerCount);
        Assert.Equal("duel", joiner.Client.CurrentRoom!.Name);
        Assert.Equal("duel", joinerOrCreator.Client.CurrentRoom!.Name);
        Assert.False(joinerOrCreator.Seen.Saw("created"));
        Assert.Equal(ErrorCode.RoomNameTaken, Assert.Single(second.Seen.Failures).Code);
        // Distinct makes this a check of the names the lobby saw, not of how many entries it
        // holds.
        Assert.Equal(["duel"], lobby.Seen.RoomList.Select(r => r.Name).Distinct());
    }

    [Fact]
    public void A_room_keeps_the_name_its_creator_typed_after_cleaning()
    {
        using var world = new MemoryWorld();
        var creator = world.InRoom("creator", " Phòng\u200B Đấu ");
        // Upper case beyond plain ASCII has to match as well, and the room still shows the
        // creator's casing to the one who joined with capitals.
        var joiner = world.InRoom("joiner", "PHÒNG ĐẤU");

        Assert.Equal("Phòng Đấu", creator.Client.CurrentRoom!.Name);
        Assert.Equal("Phòng Đấu", joiner.Client.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData("\u200B\u202E")]
    [InlineData("   ")]
    public void A_room_name_with_nothing_that_shows_is_no_name(string name)
    {
        using var world = new MemoryWorld();
        var player = world.Connect("a");

        // A name that cleans to nothing is an invalid argument, not a request for a room with an
        // empty name, so no room may be left behind.
        player.Client.CreateRoom(name, new RoomOptions());
        world.Pump();

        Assert.Equal(ErrorCode.InvalidArgument, Assert.Single(player.Seen.Failures).Code);
        Assert.Equal(0, world.Server.RoomCount);
    }

    /// <summary>
    /// Seats a hand-driven peer in "R1", which must already exist since this joins and does not
    /// create. The hello is sent before the join because a peer has to introduce itself first. The
    /// last Poll takes in the replies.
    /// </summary>
    private static RawPeer RawPlayerInRoom(MemoryWorld world, string nick)
    {
        var raw = new RawPeer(world.Network.CreateClientTransport());
        raw.Send(RawPeer.Hello(nick: nick));
        raw.Send(Message(MessageType.JoinRoom, w => w.WriteString("R1")));
        world.Pump();
        raw.Poll();
        return raw;
    }

    /// <summary>
    /// Start puts the type in front, which is why a received message can be recognised by its first
    /// byte. The array is a copy of the writer's span, so it does not depend on the writer
    /// afterwards.
    /// </summary>
    private static byte[] Message(MessageType type, Action<PacketWriter> body)
    {
        var writer = new PacketWriter().Start(type);
        body(writer);
        return writer.Span.ToArray();
    }
}
