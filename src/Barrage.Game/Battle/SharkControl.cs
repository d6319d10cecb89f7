using System.Numerics;
using Barrage.Engine.Core;
using Random = Barrage.Engine.Core.Random;

namespace Barrage.Game.Battle;

/// <summary>The decorative shark: it swims to a random spot of its band, a new one every 5 to 10 seconds.</summary>
public sealed class SharkControl : Behaviour
{
    public const float Speed = 5f;
    public const float Size = 3f;
    private const float FacingDeadBand = 0.5f;
    private const float TargetIntervalMin = 5f, TargetIntervalMax = 10f;
    private const float BandLeft = -180f, BandRight = 80f;

    /// <summary>Target heights are whole numbers from -25 up to, not including, -15.</summary>
    private const int BandBottom = -25, BandTopExclusive = -15;

    public Vector3 tempMove = new(0f, -18f, 0f);
    public float timeMove = 5f;

    protected override void Update()
    {
        timeMove -= Time.deltaTime;
        if (timeMove < 0f)
        {
            timeMove = Random.Range(TargetIntervalMin, TargetIntervalMax);
            tempMove = new Vector3(Random.Range(BandLeft, BandRight), Random.Range(BandBottom, BandTopExclusive), transform.position.Z);
        }
        transform.position = Motion.MoveTowards(transform.position, tempMove, Speed * Time.deltaTime);
        float x = transform.position.X;
        if (x > tempMove.X + FacingDeadBand) transform.localScale = new Vector3(-Size, Size, Size);
        else if (x < tempMove.X - FacingDeadBand) transform.localScale = new Vector3(Size, Size, Size);
    }
}
