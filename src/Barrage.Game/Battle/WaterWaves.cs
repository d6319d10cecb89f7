using System.Numerics;
using Barrage.Engine.Core;

namespace Barrage.Game.Battle;

/// <summary>Slides a row of repeating wave tiles sideways and wraps by one tile, so the water's surface moves.</summary>
public sealed class WaterWaves : Behaviour
{
    public float tileWidth = 32f;
    public float speed = 1.5f;

    private Vector3 home;
    private float offset;

    protected override void Start() => home = transform.localPosition;

    protected override void Update()
    {
        offset = (offset + speed * Time.deltaTime) % tileWidth;
        transform.localPosition = home + new Vector3(offset, 0f, 0f);
    }
}
