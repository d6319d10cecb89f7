using Barrage.Engine.Core;
using Barrage.Engine.Graphics;

namespace Barrage.Game.Services;

/// <summary>
/// The shared flag pictures: a flag is its index in this list. The list of the first scene that
/// has one stays for the whole run; a copy in a later scene removes itself.
/// </summary>
public sealed class ListSpriteFlag : Behaviour
{
    private static readonly ContextValue<ListSpriteFlag?> shared = new();

    public List<Picture> ListSprite = new();

    public static ListSpriteFlag? instance { get => shared.Value; set => shared.Value = value; }

    protected override void Awake()
    {
        if (instance is null)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else Destroy(gameObject);
    }
}
