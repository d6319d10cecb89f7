using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Chat;

/// <summary>One row of the chat's message list: the sender, and the text or the icon.</summary>
public sealed class SmsChat : Behaviour
{
    public Text? txtName;
    public Text? txtString;
    public Image? imIcon;

    /// <summary>
    /// Fills the row from a message record. A text that is no record leaves the row empty; an icon
    /// index this game does not have shows the placeholder icon.
    /// </summary>
    public void SetValues(string? json)
    {
        var message = InforSendChat.FromJson(json) ?? new InforSendChat();
        if (txtName is not null) txtName.text = message._name;
        bool isIcon = message._numQuick >= 0;
        if (txtString is not null) txtString.text = isIcon ? "" : message._infor;
        if (imIcon is null) return;
        imIcon.gameObject.SetActive(isIcon);
        if (isIcon) imIcon.sprite = IconFor(message._numQuick);
    }

    private static Engine.Graphics.Picture? IconFor(int index) => ChatOnGameManager.instance is not { } chat ? null
        : index < chat.ListIcon.Count ? chat.ListIcon[index]
        : chat.PlaceholderIcon;
}
