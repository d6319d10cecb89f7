using Barrage.Game.Shared;

namespace Barrage.Game.Chat;

/// <summary>One chat message as it travels: the sender's nick name, the typed text, and the icon index (-1 for text).</summary>
public sealed class InforSendChat
{
    /// <summary>The icon index of a typed text message.</summary>
    public const int TextMessage = -1;

    public string _name = "";
    public string _infor = "";
    public int _numQuick = TextMessage;

    public string ToJson() => JsonRecord.ToJson(this);

    /// <summary>The message in a JSON text, or null when the text is not a message record.</summary>
    public static InforSendChat? FromJson(string? text)
    {
        if (JsonRecord.Parse<InforSendChat>(text) is not { } message) return null;
        message._name ??= "";
        message._infor ??= "";
        return message;
    }
}
