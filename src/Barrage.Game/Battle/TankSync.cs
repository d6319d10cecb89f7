using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Physics;
using Barrage.Game.Networking;

namespace Barrage.Game.Battle;

/// <summary>
/// Keeps a duel tank in step on every machine: the owner streams its position, facing and
/// cannon angle; a copy glides from where it is shown to each newest state over one send
/// interval, so it moves smoothly without running physics of its own. A copy's body only
/// follows its object (kinematic), so this machine's shells still meet it.
/// </summary>
public sealed class TankSync : Behaviour, INetworkObserved
{
    /// <summary>A state further than this from the shown place is a jump, not a glide.</summary>
    public const float SnapDistance = 25f;

    public GameObject? Canon;

    private NetworkView? view;
    private Rigidbody2D? body;
    private bool hasState;
    private Vector3 fromPosition;
    private Vector3 toPosition;
    private float fromAngle;
    private float toAngle;
    private float facing = 1f;
    private float elapsed;
    private float interval = 1f / 15f;

    private bool IsCopy => view is { isMine: false };

    protected override void Start()
    {
        view = GetComponent<NetworkView>();
        body = GetComponent<Rigidbody2D>();
        if (Network.Service is { } service) interval = 1f / Math.Max(1, service.StateSendRate);
        if (IsCopy && body is not null) body.bodyType = RigidbodyType2D.Kinematic;
    }

    protected override void Update()
    {
        if (!hasState || !IsCopy) return;
        elapsed += Time.deltaTime;
        float t = Math.Clamp(elapsed / interval, 0f, 1f);
        transform.position = Vector3.Lerp(fromPosition, toPosition, t);
        var scale = transform.localScale;
        transform.localScale = new Vector3(MathF.Abs(scale.X) * facing, scale.Y, scale.Z);
        if (Canon is not null)
            Canon.transform.eulerAngles = new Vector3(0f, 0f, fromAngle + ShortestTurn(fromAngle, toAngle) * t);
        if (body is not null) body.velocity = Vector2.Zero;
    }

    /// <summary>Position, facing, cannon angle: the layout the room server's referee reads (<see cref="Rules.TankState"/>).</summary>
    public void OnSerializeView(StateWriter writer)
    {
        writer.Write(transform.position);
        writer.Write(transform.localScale.X < 0f ? -1f : 1f);
        writer.Write(Canon?.transform.eulerAngles.Z ?? 0f);
    }

    public void OnDeserializeView(ref StateReader reader)
    {
        var position = reader.ReadVector3();
        float sign = reader.ReadFloat();
        float angle = reader.ReadFloat();
        if (reader.IsShort) return;
        bool first = !hasState || Vector3.Distance(transform.position, position) > SnapDistance;
        fromPosition = first ? position : transform.position;
        fromAngle = first ? angle : Canon?.transform.eulerAngles.Z ?? angle;
        toPosition = position;
        toAngle = angle;
        facing = sign < 0f ? -1f : 1f;
        elapsed = 0f;
        hasState = true;
    }

    private static float ShortestTurn(float from, float to)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f) delta -= 360f;
        if (delta < -180f) delta += 360f;
        return delta;
    }
}
