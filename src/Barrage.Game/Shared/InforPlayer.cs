using System.Text.Json.Serialization;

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

    private InforPlayer Normalised()
    {
        _nickName ??= "";
        return this;
    }
}
