using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Game.Art;
using Barrage.Game.Shared;

namespace Barrage.Game.Battle;

/// <summary>Paints a duel tank in its seat's colours: red for the master's tank, dark slate for the second player's.</summary>
public sealed class TankPaint : Behaviour
{
    public SpriteRenderer? Hull;
    public SpriteRenderer? Treads;
    public SpriteRenderer? Turret;
    public SpriteRenderer? Barrel;

    public static TankScheme SchemeFor(typeTank seat) => seat == typeTank.Client ? TankScheme.BlackSeat : TankScheme.RedSeat;

    public void Apply(typeTank seat)
    {
        var pictures = ArtLibrary.Tank(SchemeFor(seat));
        if (Hull is not null) Hull.sprite = pictures.Hull;
        if (Treads is not null) Treads.sprite = pictures.Treads;
        if (Turret is not null) Turret.sprite = pictures.Turret;
        if (Barrel is not null) Barrel.sprite = pictures.Barrel;
    }
}
