using System.Text.Json.Serialization;
using Barrage.Net.Protocol;

namespace Barrage.Game.Shared;

/// <summary>A player in a seat: the nick name when the record was made and the flag index.</summary>
public sealed class InforPlayer
{
    public string _nickName = "";
    public int _idFlags;

    [JsonConstructor]
    public InforPlayer() { }

    public InforPlayer(string nickName, int idFlags)
    {
        _nickName = nickName ?? "";
        _idFlags = idFlags;
    }

    public string ToJson() => JsonRecord.ToJson(this);

    public static InforPlayer? FromJson(string? text) => JsonRecord.Parse<InforPlayer>(text) is { } p ? p.Normalised() : null;

    // Any member may write the room's record, so a seat's name is cleaned as the server cleans nick
    // names: no hidden or text-reordering characters reach the screen from it.
    private InforPlayer Normalised()
    {
        _nickName = NameRules.CleanNickName(_nickName ?? "");
        return this;
    }
}
