/*
 * Rebuilds the whole player list from the current room when the screen starts and when a player
 * enters or leaves. UpdateNumberPlayer writes the count, clears the old rows, then adds one row
 * per player. Opening or closing the panel only toggles its visibility and refreshes nothing.
 */
using System.Globalization;
using Barrage.Game.Networking;
using Barrage.Net.Client;

namespace Barrage.Game.Room;

/// <summary>The room player list: the count label and one row per player, rebuilt from the room's players.</summary>
public sealed partial class UICoTuong
{
    public const string PlayersInRoomSuffix = " nguoi trong phong";

    public void UpdateNumberPlayer()
    {
        var room = Network.CurrentRoom;
        if (txtNumberPlayer is not null)
            txtNumberPlayer.text = (room?.PlayerCount ?? 0).ToString(CultureInfo.InvariantCulture) + PlayersInRoomSuffix;
        // Runs before the null check, so without a room the label reads "0 nguoi trong phong" and
        // the old rows still go.
        ClearListPlayer();
        if (room is null) return;
        foreach (var player in room.Players) AddPlayerOnlist(player);
    }

    /// <summary>Removes every row; they leave the scene at the end of the frame.</summary>
    public void ClearListPlayer()
    {
        if (ParentListPlayer is null) return;
        foreach (var row in ParentListPlayer.transform.Children) Destroy(row.gameObject);
    }

    /// <summary>
    /// Does not look for an existing row, so a second call for the same player without clearing
    /// first adds a duplicate.
    /// </summary>
    public void AddPlayerOnlist(Player player)
    {
        if (PrefabPlayerOnRoom is null || ParentListPlayer is null) return;
        var row = Instantiate(PrefabPlayerOnRoom, transform.position, System.Numerics.Vector3.Zero);
        row.transform.SetParent(ParentListPlayer.transform, worldPositionStays: true);
        row.GetComponent<PrefabPlayerOnRoom>()?.SetInforPlayer(player.ActorNumber, player.NickName, OldFlagOf(player));
    }

    public void ShowListPlayer()
    {
        PlayClick();
        panelListPlayer?.SetActive(true);
    }

    public void ClosePanelListPlayer()
    {
        PlayClick();
        panelListPlayer?.SetActive(false);
    }
}
