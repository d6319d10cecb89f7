using System.Collections.Concurrent;
using Barrage.Engine.Graphics;

namespace Barrage.Game.Art;

/// <summary>
/// Every picture of the game, painted once per process on first use. Pictures are never changed
/// after painting, so every scene and game context shares the same ones.
/// </summary>
public static class ArtLibrary
{
    private static readonly Lazy<IReadOnlyList<Picture>> flags = new(FlagArt.PaintAll);

    private static readonly ConcurrentDictionary<TankScheme, Lazy<TankPictures>> tanks = new();

    public static IReadOnlyList<Picture> Flags => flags.Value;

    public static TankPictures Tank(TankScheme scheme) => tanks.GetOrAdd(scheme, s => new Lazy<TankPictures>(() => TankArt.Paint(s))).Value;
}
