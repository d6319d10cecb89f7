using System.Globalization;
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Services;

namespace Barrage.Game.Room;

/// <summary>One row of the room player list: the player's number, nick name, and "OldFlag" value beside its flag picture.</summary>
public sealed class PrefabPlayerOnRoom : Behaviour
{
    public Text? txtID;
    public Text? txtName;
    public Text? txtGold;
    /// <summary>The picture of the "OldFlag" value; hidden for a value outside the flag list.</summary>
    public Image? imFlag;
    public string _namePlayer = "";
    public RectTransform? thisTranform;

    public void SetInforPlayer(int _id, string? _name, int _gold)
    {
        _namePlayer = _name ?? "";
        if (txtID is not null) txtID.text = _id.ToString(CultureInfo.InvariantCulture);
        if (txtName is not null) txtName.text = _name ?? "";
        if (txtGold is not null) txtGold.text = _gold.ToString(CultureInfo.InvariantCulture);
        if (imFlag is not null)
        {
            var flags = ListSpriteFlag.instance?.ListSprite;
            bool known = flags is not null && _gold >= 0 && _gold < flags.Count;
            imFlag.sprite = known ? flags![_gold] : null;
            imFlag.gameObject.SetActive(known);
        }
        // Re-parenting with the world placement kept may have changed the row's scale.
        if (thisTranform is not null) thisTranform.transform.localScale = Vector3.One;
    }
}
