using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.Tweens;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

namespace Barrage.Game.Room;

/// <summary>Match flow: the start countdown, health bars, results, play-again, the check notice and the pop-up notice.</summary>
public sealed partial class UICoTuong
{
    public const float StartCountdownSeconds = 3f;
    public const float PopUpSeconds = 3f;
    public const float CheckNoticeSeconds = 2f;
    public const string WaitOpponentText = "Wait for the opponent ...";
    public const string MasterWinText = "P1 Win !";
    public const string ClientWinText = "P2 Win !";
    /// <summary>The line under the short result, for each seated player; an onlooker sees none.</summary>
    public const string YouWinText = "You win";
    public const string YouLoseText = "You lose";

    /// <summary>At or below this the pop-up tick leaves the panel alone.</summary>
    private const float PopUpIdleFloor = -10f;

    /// <summary>The headline and reason of every announced result; other values keep the panel's texts.</summary>
    public static readonly IReadOnlyDictionary<int, (string headline, string reason)> ResultTexts = new Dictionary<int, (string, string)>
    {
        [1] = ("Red Player Win !", "Black players not have valid moves"),
        [2] = ("Red Player Win !", "(Black players surrender)"),
        [3] = ("Red Player Win !", "([Violation] Check many times in a row)"),
        [4] = ("Red Player Win !", "(Black Player left the room)"),
        [5] = ("Red Player Win !", "(Black players time out)"),
        [-1] = ("Black Player Win !", "(Red players not have valid moves)"),
        [-2] = ("Black Player Win !", "(Red players surrender)"),
        [-3] = ("Black Player Win !", "([Violation] Check many times in a row)"),
        [-4] = ("Black Player Win !", "(Red Player left the room)"),
        [-5] = ("Black Player Win !", "(Red players time out)"),
        [10] = ("Drawn !", ""),
        [-10] = ("Drawn !", "(Move more than 50 times without capture)"),
    };

    /// <summary>The battle controller's match start: the countdown runs from 3 seconds.</summary>
    public void ShowControl()
    {
        timeDelay = StartCountdownSeconds;
        isPlay = true;
        matchDecided = false;
    }

    public void CloseAllPanel()
    {
        PanelEndGame?.SetActive(false);
        PanelPlayContinues?.SetActive(false);
    }

    public void SetHealBarMaster(float fill) => SetHealthBar(imHealthMaster, fill);

    public void SetHealBarClient(float fill) => SetHealthBar(imHealthClient, fill);

    public void SetHealthBar(Image? bar, float fill)
    {
        if (bar is not null) bar.fillAmount = Math.Clamp(fill, 0f, 1f);
    }

    /// <summary>
    /// A tank was destroyed; typeP is the winning side as a tank side value. The first result of
    /// a match opens the card once: every further hit on the wreck, or the other tank falling
    /// too while both fight on, leaves the card as the player left it, open or closed.
    /// </summary>
    public void EndGame(int typeP)
    {
        if (matchDecided) return;
        matchDecided = true;
        PanelEndGame?.SetActive(true);
        bool masterWins = typeP == (int)typeTank.Master;
        if (txtEndGame is not null) txtEndGame.text = masterWins ? MasterWinText : ClientWinText;
        endGameCard?.ShowWinner(masterWins ? typeTank.Master : typeTank.Client, SeatNickName(masterWins), YouText(masterWins));
    }

    /// <summary>"You win" or "You lose" for a seated player, nothing for an onlooker.</summary>
    private static string YouText(bool masterWins) => GameControl.Instance?._typePlayer switch
    {
        typePlayer.PlayerRed => masterWins ? YouWinText : YouLoseText,
        typePlayer.PlayerBlack => masterWins ? YouLoseText : YouWinText,
        _ => "",
    };

    /// <summary>Announces a result to every machine and sets the room back to waiting.</summary>
    public void ShowEndGame(int result)
    {
        networkView?.RPC(nameof(PunShowEndGame), result);
        var record = RecordOrDefault();
        record._statusRoom = InforCreateRoom.Waiting;
        WriteRecord(record);
    }

    [RemoteCall]
    public void PunShowEndGame(int result)
    {
        if (!CallFrom(sender => MayAnnounce(sender, result), "red, or black for its own defeat, with both seats held; or a stayer once red has left")) return;
        matchDecided = true;
        PlayEndGame();
        PanelEndGame?.SetActive(true);
        endGameCard?.ShowAnnounced();
        if (GameControl.Instance is { } battle) battle.isMovePlayer = false;
        if (GameControl.Instance is { } seated && seated._typePlayer != typePlayer.Guest) PanelPlayContinues?.SetActive(true);
        if (!ResultTexts.TryGetValue(result, out var texts)) return;
        if (txtEndgameRed is not null) txtEndgameRed.text = texts.headline;
        if (txtEndgameBlack is not null) txtEndgameBlack.text = texts.reason;
        if (result is 4 or -4) PanelPlayContinues?.SetActive(false);
    }

    public void ClosePanelEndgame()
    {
        PlayClick();
        PanelEndGame?.SetActive(false);
    }

    /// <summary>The start button: only with both seats taken.</summary>
    public void ClickStartGame()
    {
        PlayClick();
        var record = RecordOrDefault();
        if (record._nameP2 == "") return;
        btStartGame?.gameObject.SetActive(false);
        GameControl.Instance?.StartGame();
        record._statusRoom = InforCreateRoom.Playing;
        WriteRecord(record);
    }

    /// <summary>Play again: black says it is ready; red starts once black is ready.</summary>
    public void ClickChoiTiep()
    {
        PlayClick();
        var record = RecordOrDefault();
        switch (GameControl.Instance?._typePlayer)
        {
            case typePlayer.PlayerBlack:
                record._statusRoom = InforCreateRoom.Ready;
                WriteRecord(record);
                ShowPopUp(WaitOpponentText);
                break;
            case typePlayer.PlayerRed when record._nameP2 != "" && record._statusRoom == InforCreateRoom.Ready:
                record._statusRoom = InforCreateRoom.Playing;
                WriteRecord(record);
                GameControl.Instance?.StartGame();
                break;
            case typePlayer.PlayerRed:
                ShowPopUp(WaitOpponentText);
                break;
        }
    }

    /// <summary>Cancel play-again: the black seat is freed and the black player stands up.</summary>
    public void ClickHuyChoiTiep()
    {
        PlayClick();
        var record = RecordOrDefault();
        record._nameP2 = "";
        record._statusRoom = InforCreateRoom.Waiting;
        WriteRecord(record);
        StandUpRoom();
    }

    public void ShowChieuTuong()
    {
        Debug.Log("ShowPunChieuTuong");
        networkView?.RPC(nameof(PunShowChieuTuong));
    }

    /// <summary>The check notice shows for 2 seconds; an earlier call's timer may hide a later one's notice.</summary>
    [RemoteCall]
    public void PunShowChieuTuong()
    {
        if (!CallFrom(MayGiveCheck, "a seated player")) return;
        if (PanelChieuTuong is not { } notice) return;
        notice.SetActive(true);
        Tween.Delay(CheckNoticeSeconds, () => notice.SetActive(false), notice);
    }

    /// <summary>A short notice for 3 seconds; a new one replaces the text and starts the 3 seconds again.</summary>
    public void ShowPopUp(string? text)
    {
        timePopUp = PopUpSeconds;
        panelPopUp?.SetActive(true);
        if (txtPopUp is not null) txtPopUp.text = text ?? "";
    }

    private void TickPopUp()
    {
        if (timePopUp > 0f)
        {
            timePopUp -= Time.deltaTime;
            panelPopUp?.SetActive(true);
        }
        else if (timePopUp > PopUpIdleFloor) panelPopUp?.SetActive(false);
    }

    // A tick that lands exactly on 0 ends the countdown as one below 0 does, so it never stalls.
    private void TickStartCountdown()
    {
        if (timeDelay > 0f)
        {
            if (!isPlay) return;
            timeDelay -= Time.deltaTime;
            if (txtTimeDelay is not null) txtTimeDelay.text = ((int)timeDelay).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (isPlay)
        {
            txtTimeDelay?.gameObject.SetActive(false);
            Debug.Log("Show PanelControl");
            PanelControl?.SetActive(true);
            isPlay = false;
            GameControl.Instance?.ReloadFlag();
        }
    }
}
