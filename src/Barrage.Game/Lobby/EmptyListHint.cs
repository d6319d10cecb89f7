using Barrage.Engine.Core;

namespace Barrage.Game.Lobby;

/// <summary>Shows a hint in place of a list while the list has no rows.</summary>
public sealed class EmptyListHint : Behaviour
{
    public Transform? List;
    public GameObject? Hint;

    protected override void Update()
    {
        if (List is null || Hint is null) return;
        bool empty = true;
        for (int i = 0; i < List.childCount && empty; i++) empty = List.GetChild(i).gameObject.IsDestroyed;
        Hint.SetActive(empty);
    }
}
