using Barrage.Engine.Graphics;

namespace Barrage.Game.Art;

/// <summary>
/// The pictures of one tank scheme, all at <see cref="TankLayout.PixelsPerUnit"/> and placed as
/// <see cref="TankLayout"/> says. Hull 160x40 px, treads 156x40, turret 76x40 and flag pole 6x80
/// (pivot at the middle of its foot, (0.5, 0)) are drawn centred on their places; the barrel,
/// 92x16, turns about the middle of its left end, sprite pivot (0, 0.5). Assembled is the whole
/// tank with the barrel raised 20 degrees, for menus.
/// </summary>
public sealed record TankPictures(Picture Hull, Picture Treads, Picture Turret, Picture Barrel, Picture FlagPole, Picture Assembled);
