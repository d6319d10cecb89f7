using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Platform;
using Barrage.Game.Services;
using Barrage.Game.Shared;

namespace Barrage.Game.Lobby;

/// <summary>The lobby's tank display: shows the stored flag at start and every newly picked one.</summary>
public sealed class TankUI : Behaviour
{
    private static readonly ContextValue<TankUI?> live = new();

    public SpriteRenderer? SpriteFlag;

    public static TankUI? Instance { get => live.Value; set => live.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start() => SetimFlag(Prefs.GetInt(KeySave.OldFlag, 0));

    /// <summary>Shows flag <paramref name="idFlag"/>; an index outside the shared list leaves the picture as it is.</summary>
    public void SetimFlag(int idFlag)
    {
        if (SpriteFlag is null || FlagPicture(idFlag) is not { } picture) return;
        SpriteFlag.sprite = picture;
    }

    /// <summary>The shared flag picture of an index, or none when there is no list or no such flag.</summary>
    public static Picture? FlagPicture(int idFlag) =>
        ListSpriteFlag.instance is { } list && (uint)idFlag < (uint)list.ListSprite.Count ? list.ListSprite[idFlag] : null;
}
