using Barrage.Engine.Core;
using Barrage.Game.Networking;

namespace Barrage.Game.Room;

/// <summary>The room screen of the duel. Its full behaviour is being written; this is the shape others use.</summary>
public sealed partial class UICoTuong : NetworkBehaviour
{
    private static readonly ContextValue<UICoTuong?> instance = new();

    public static UICoTuong? Instance { get => instance.Value; set => instance.Value = value; }

    protected override void OnCreated() => Instance = this;

    public void SitDownRoom() { }
    public void ClearTimer() { }
    public void CloseAllPanel() { }
    public void ShowControl() { }
    public void SetHealBarMaster(float fill) { }
    public void SetHealBarClient(float fill) { }
    public void EndGame(int typeP) { }
    public void ShowPopUp(string text) { }
}
