using Barrage.Engine.Graphics;

namespace Barrage.Game.Art;

/// <summary>The paint of one kind of tank: a body colour with its shades and an accent for the emblem and hubs.</summary>
public sealed record TankScheme(string Name, Color Body, Color Shade, Color Light, Color Accent)
{
    public static readonly TankScheme RedSeat = new("red", Color.FromHex("#E04A3F"), Color.FromHex("#A8322A"), Color.FromHex("#F27B6E"), Color.FromHex("#FFD166"));
    public static readonly TankScheme BlackSeat = new("black", Color.FromHex("#2E3440"), Color.FromHex("#1C2028"), Color.FromHex("#4C566A"), Color.FromHex("#D8DEE9"));
    public static readonly TankScheme Player = new("player", Color.FromHex("#3E9B4F"), Color.FromHex("#2A6E37"), Color.FromHex("#6CC27A"), Color.FromHex("#2F80ED"));
    public static readonly TankScheme Enemy = new("enemy", Color.FromHex("#7A7F4E"), Color.FromHex("#565A36"), Color.FromHex("#A0A574"), Color.FromHex("#8E9396"));

    public static IReadOnlyList<TankScheme> All { get; } = [RedSeat, BlackSeat, Player, Enemy];
}
