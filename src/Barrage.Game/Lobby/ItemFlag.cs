using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Lobby;

/// <summary>One flag of the flag picker: its picture, its id, and the mark shown while it is the chosen one.</summary>
public sealed class ItemFlag : Behaviour
{
    public GameObject? imChoice;
    public int idFlag;
    public Button? btClickItem;
    public Image? imItem;

    protected override void Start() => btClickItem?.onClick.AddListener(OnClickItem);

    public void SetInforFlag(int id)
    {
        idFlag = id;
        if (imItem is not null && TankUI.FlagPicture(id) is { } picture) imItem.sprite = picture;
        CheckItemChoice(FlagList.instance?.oldIdFlag ?? 0);
    }

    /// <summary>Shows the mark exactly when <paramref name="id"/> is this item's flag.</summary>
    public void CheckItemChoice(int id) => imChoice?.SetActive(id == idFlag);

    public void OnClickItem() => FlagList.instance?.ChangeOldFlag(idFlag);
}
