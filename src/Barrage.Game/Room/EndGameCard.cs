using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Shared;

namespace Barrage.Game.Room;

/// <summary>
/// Which lines the end-of-match panel shows. A destroyed tank shows the short result line and the
/// winner: the winning tank and its player's nick name on a chip of the seat's colour. An announced
/// result shows its headline and reason. The room screen keeps writing the texts of both kinds;
/// this only shows the lines of the latest kind, so one result never reads beside another.
/// </summary>
public sealed class EndGameCard : Behaviour
{
    /// <summary>The winner's chip names the tank when its seat holds no player record.</summary>
    public const string RedTankName = "Red tank";
    public const string BlackTankName = "Black tank";

    public GameObject? shortResult;
    /// <summary>"You win" or "You lose" under the short result.</summary>
    public Text? txtYou;
    public GameObject? redWinner;
    public Text? txtRedWinner;
    public GameObject? blackWinner;
    public Text? txtBlackWinner;
    public GameObject? announced;

    /// <summary>
    /// The tank of the given side won; its player's nick name, or "" when the seat has no record;
    /// the line for this machine's player, or "" for an onlooker.
    /// </summary>
    public void ShowWinner(typeTank side, string nickName, string you = "")
    {
        bool red = side == typeTank.Master;
        shortResult?.SetActive(true);
        if (txtYou is not null)
        {
            txtYou.text = you;
            txtYou.gameObject.SetActive(you.Length > 0);
        }
        announced?.SetActive(false);
        redWinner?.SetActive(red);
        blackWinner?.SetActive(!red);
        var label = red ? txtRedWinner : txtBlackWinner;
        if (label is not null) label.text = nickName.Length > 0 ? nickName : red ? RedTankName : BlackTankName;
    }

    public void ShowAnnounced()
    {
        shortResult?.SetActive(false);
        txtYou?.gameObject.SetActive(false);
        redWinner?.SetActive(false);
        blackWinner?.SetActive(false);
        announced?.SetActive(true);
    }
}
