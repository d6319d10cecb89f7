using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Scenes;
using Barrage.Engine.UI;
using Barrage.Game.Services;
using Barrage.Game.Shared;

namespace Barrage.Game.Lobby;

/// <summary>
/// The flag picker: one item per shared flag picture, the chosen one marked. A click stores the
/// new choice, shows it on the lobby's picture and tank, and raises the flag-changed signal that
/// the lobby turns into its notice and an advert.
/// </summary>
public sealed class FlagList : Behaviour
{
    private static readonly ContextValue<FlagList?> live = new();
    private static readonly ContextValue<bool> changed = new();

    public Transform? ParentItemFlag;
    public Template? PrefabItemFlag;
    public List<GameObject> ListFlag = new();
    public int oldIdFlag;
    public Image? imFlag;

    public static FlagList? instance { get => live.Value; set => live.Value = value; }

    /// <summary>The flag-changed signal: set by a new choice, cleared by the lobby's next frame.</summary>
    public static bool changebool { get => changed.Value; set => changed.Value = value; }

    protected override void Awake()
    {
        if (instance is null || !instance.IsAlive) instance = this;
        else if (instance != this) Destroy(gameObject);
    }

    protected override void Start()
    {
        oldIdFlag = Prefs.GetInt(KeySave.OldFlag, 0);
        ShowOnPicture(oldIdFlag);
        CreateFlag();
    }

    public void CreateFlag()
    {
        if (PrefabItemFlag is null || ListSpriteFlag.instance is not { } flags) return;
        for (int id = 0; id < flags.ListSprite.Count; id++)
        {
            var item = Instantiate(PrefabItemFlag, transform.position, System.Numerics.Vector3.Zero);
            item.transform.SetParent(ParentItemFlag, worldPositionStays: true);
            item.transform.localScale = System.Numerics.Vector3.One;
            item.GetComponent<ItemFlag>()?.SetInforFlag(id);
            ListFlag.Add(item);
        }
    }

    public void ChangeOldFlag(int id)
    {
        if (id == oldIdFlag) return;
        Prefs.SetInt(KeySave.OldFlag, id);
        Prefs.Save();
        Item(oldIdFlag)?.CheckItemChoice(id);
        Item(id)?.CheckItemChoice(id);
        oldIdFlag = id;
        ShowOnPicture(id);
        TankUI.Instance?.SetimFlag(id);
        changebool = true;
    }

    private ItemFlag? Item(int id) => (uint)id < (uint)ListFlag.Count ? ListFlag[id].GetComponent<ItemFlag>() : null;

    private void ShowOnPicture(int id)
    {
        if (imFlag is not null && TankUI.FlagPicture(id) is { } picture) imFlag.sprite = picture;
    }
}
