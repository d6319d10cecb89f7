using System.Globalization;
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;

namespace Barrage.Game.Room;

/// <summary>One row of the room player list: the player's number, nick name and "OldFlag" value.</summary>
public sealed class PrefabPlayerOnRoom : Behaviour
{
    public Text? txtID;
    public Text? txtName;
    public Text? txtGold;
    public string _namePlayer = "";
    public RectTransform? thisTranform;

    public void SetInforPlayer(int _id, string? _name, int _gold)
    {
        _namePlayer = _name ?? "";
        if (txtID is not null) txtID.text = _id.ToString(CultureInfo.InvariantCulture);
        if (txtName is not null) txtName.text = _name ?? "";
        if (txtGold is not null) txtGold.text = _gold.ToString(CultureInfo.InvariantCulture);
        // Re-parenting with the world placement kept may have changed the row's scale.
        if (thisTranform is not null) thisTranform.transform.localScale = Vector3.One;
    }
}
