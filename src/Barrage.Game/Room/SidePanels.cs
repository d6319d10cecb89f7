using Barrage.Engine.Core;
using Barrage.Game.Chat;

namespace Barrage.Game.Room;

/// <summary>
/// The player list and the chat panel both open on the right edge of the room screen and would lie
/// over each other, so the one opened last closes the other: the chat as its close button does
/// (the badge goes too), the list silently.
/// </summary>
public sealed class SidePanels : Behaviour
{
    private readonly List<(GameObject panel, Action close)> panels = new();
    private GameObject? open;

    protected override void Start()
    {
        if (UICoTuong.Instance?.panelListPlayer is { } list) panels.Add((list, () => list.SetActive(false)));
        if (ChatOnGameManager.instance is { panelChat: { } chat } manager) panels.Add((chat, manager.ClosePanelChat));
    }

    protected override void Update()
    {
        GameObject? opened = null;
        foreach (var (panel, _) in panels)
            if (panel.activeSelf && panel != open) opened = panel;
        if (opened is null)
        {
            if (open is { activeSelf: false }) open = null;
            return;
        }
        foreach (var (panel, close) in panels)
            if (panel != opened && panel.activeSelf) close();
        open = opened;
    }
}
