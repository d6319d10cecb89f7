using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Services;
using Barrage.Game.Shared;

namespace Barrage.Game.Training;

/// <summary>
/// The training screen: health bar, score, high score and the five panels (end of game, the new
/// record as a line of the end panel, half-health notice, every third kill, back home). It also decides the four moments
/// at which an advert is asked for. Nothing here pauses the game, but the score is final once the
/// player's tank is gone: enemies that fall to each other or to shells still in flight afterwards
/// no longer count, so the end panel, the stored best and the lobby all read the same number.
/// The praise and the half-health warning are brief notices shown one at a time, and neither
/// comes once the game is over: the end panel has the last word.
/// </summary>
public sealed class UITraining : Behaviour
{
    public const string ScoreText = "得分 : ";
    public const int KillsPerGood = 3;
    public const string MenuScene = SceneNames.Menu;

    private static readonly ContextValue<UITraining?> instance = new();
    private static readonly ContextValue<int> kills = new();

    public GameObject? PanelEndGame;
    public Image? imHealthTank;
    public Text? txtScore;
    public GameObject? backhome;
    public GameObject? good;
    public GameObject? notice;
    public GameObject? newrecord;
    /// <summary>The final score on the end panel.</summary>
    public Text? txtFinalScore;
    public int Score;
    public bool rec;

    /// <summary>The player's tank has been destroyed; the score no longer changes.</summary>
    public bool IsOver { get; private set; }

    public static UITraining? Instance { get => instance.Value; set => instance.Value = value; }

    /// <summary>Kills toward the next "good" panel; a scene load does not reset it.</summary>
    public static int des { get => kills.Value; set => kills.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        PanelEndGame?.SetActive(false);
        ChangeScore(0);
    }

    protected override void Update()
    {
        if (des == KillsPerGood)
        {
            ShowBrief(good);
            des = 0;
        }
        if (TankControlTraining.blood)
        {
            ShowBrief(notice);
            TankControlTraining.blood = false;
        }
    }

    public void SetHealBarTank(float fill) => SetHealthBar(imHealthTank, fill);

    public void SetHealthBar(Image? bar, float fill)
    {
        if (bar is not null) bar.fillAmount = Math.Clamp(fill, 0f, 1f);
    }

    public void ChangeScore(int amount)
    {
        if (IsOver) return;
        Score += amount;
        if (txtScore is not null) txtScore.text = ScoreText + Score;
    }

    public void EndGame()
    {
        IsOver = true;
        good?.SetActive(false);
        notice?.SetActive(false);
        if (txtFinalScore is not null) txtFinalScore.text = ScoreText + Score;
        PanelEndGame?.SetActive(true);
        RequestAdvert();
        CheckHighScore();
    }

    public void CheckHighScore()
    {
        int best = Prefs.GetInt(KeySave.HighScore, 0);
        if (best >= Score) return;
        if (!rec)
        {
            newrecord?.SetActive(true);
            rec = true;
        }
        Prefs.SetInt(KeySave.HighScore, Score);
        Prefs.Save();
    }

    public void PlayAgain() => Context.Scenes.LoadScene(Context.Scenes.ActiveSceneName);

    public void BackHome()
    {
        backhome?.SetActive(true);
        RequestAdvert();
    }

    public void BackOK()
    {
        backhome?.SetActive(false);
        Context.Scenes.LoadScene(MenuScene);
    }

    public void BackNO() => backhome?.SetActive(false);

    public void CloseNotice() => notice?.SetActive(false);

    public void CloseGood() => good?.SetActive(false);

    public void CloseNewRecord() => newrecord?.SetActive(false);

    /// <summary>Shows the praise or the warning in place of the other; after the end, neither.</summary>
    private void ShowBrief(GameObject? shown)
    {
        if (IsOver) return;
        foreach (var brief in new[] { good, notice })
            if (brief != shown) brief?.SetActive(false);
        shown?.SetActive(true);
        RequestAdvert();
    }

    private static void RequestAdvert() => AndroidAdBridge.Instance?.ShowAd();
}
