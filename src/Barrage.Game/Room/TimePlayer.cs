using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Battle;
using Barrage.Game.Networking;
using Barrage.Game.Shared;

namespace Barrage.Game.Room;

/// <summary>
/// A turn clock of one seat, a networked object under the room screen's clock parent. Every copy
/// counts down while the local player may move; only the owner's copy decides a time-out, and
/// the owner streams its values to the other copies.
/// </summary>
public sealed class TimePlayer : Behaviour, INetworkObserved
{
    public const float TurnSeconds = 60f;
    public const float TotalSeconds = 300f;

    /// <summary>Result values of a time-out: red wins when black's clock runs out, and the other way round.</summary>
    private const int BlackTimedOutResult = 5;
    private const int RedTimedOutResult = -5;

    private const int Red = (int)typePlayer.PlayerRed;
    private const int Black = (int)typePlayer.PlayerBlack;

    public int typeP;
    public Text? txtTimePlayer;
    public Image? imFillTime;
    public float timeTurn = TurnSeconds;
    public float timePlayer = TotalSeconds;
    public bool isCountDown = true;

    private bool IsMine => GetComponent<NetworkView>() is { isMine: true };

    private static bool MayMove => GameControl.Instance is { isMovePlayer: true };

    protected override void Start()
    {
        // Clocks spawned by the room service arrive as loose objects; they belong under the screen's clock parent.
        if (transform.parent is null && UICoTuong.Instance?.ParentTimer is { } parent)
            transform.SetParent(parent.transform, worldPositionStays: false);
    }

    protected override void Update()
    {
        CountDownTime();
        CheckTimeOut();
    }

    public void SetInforTimeDefault(int _typeP, float _timePlayer)
    {
        typeP = _typeP;
        timeTurn = TurnSeconds;
        timePlayer = _timePlayer;
    }

    public void CountDownTime()
    {
        if (!isCountDown) return;
        if (MayMove)
        {
            timeTurn -= Time.deltaTime;
            timePlayer -= Time.deltaTime;
        }
        else timeTurn = TurnSeconds;
    }

    /// <summary>Only a value below 0 is a time-out, only on the owner's machine, and only once.</summary>
    public void CheckTimeOut()
    {
        if (!(timeTurn < 0f || timePlayer < 0f) || !MayMove || !isCountDown || !IsMine) return;
        Debug.Log("Check TimeOut");
        isCountDown = false;
        if (typeP == Black) UICoTuong.Instance?.ShowEndGame(BlackTimedOutResult);
        else if (typeP == Red) UICoTuong.Instance?.ShowEndGame(RedTimedOutResult);
    }

    public void OnSerializeView(StateWriter writer)
    {
        Debug.Log("Is Writing");
        writer.Write(typeP);
        writer.Write(timeTurn);
        writer.Write(timePlayer);
        HandToScreen();
    }

    public void OnDeserializeView(ref StateReader reader)
    {
        Debug.Log("Is Reading");
        int seat = reader.ReadInt();
        float turn = reader.ReadFloat();
        float total = reader.ReadFloat();
        // A state cut short by a broken packet keeps the values this copy had.
        if (!reader.IsShort)
        {
            typeP = seat;
            timeTurn = turn;
            timePlayer = total;
        }
        HandToScreen();
    }

    private void HandToScreen()
    {
        if (UICoTuong.Instance is not { } screen) return;
        if (typeP == Red) screen.SetTimerPlayerRed(timeTurn, timePlayer);
        else if (typeP == Black) screen.SetTimerPlayerBlack(timeTurn, timePlayer);
    }
}
