using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;

namespace Barrage.Game.Chat;

/// <summary>One quick-chat icon button: its click sends its icon to the room.</summary>
public sealed class QuickChat : Behaviour
{
    public Button? btClick;
    public int numberStatus;

    protected override void Start() => btClick?.onClick.AddListener(clickQuickChat);

    public void SetimageButton(int index, Picture? icon)
    {
        numberStatus = index;
        if (btClick?.GetComponent<Image>() is { } picture) picture.sprite = icon;
    }

    public void clickQuickChat() => ChatOnGameManager.instance?.QuickChat(numberStatus);
}
