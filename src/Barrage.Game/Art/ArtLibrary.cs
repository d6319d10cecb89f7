using System.Collections.Concurrent;
using Barrage.Engine.Graphics;

namespace Barrage.Game.Art;

/// <summary>
/// Every picture of the game, painted once per process on first use (thread-safe). Pictures are
/// never changed after painting, so every scene and game context shares the same ones.
/// </summary>
public static class ArtLibrary
{
    /// <summary>How many frames of rising wave phase <see cref="WaterFrames"/> paints.</summary>
    public const int WaterFrameCount = 4;

    private static readonly ConcurrentDictionary<string, Lazy<object>> painted = new();

    public static IReadOnlyList<Picture> Flags => Once("flags", FlagArt.PaintAll);
    public static IReadOnlyList<Picture> Icons => Once("icons", IconArt.PaintAll);
    public static Picture IconPlaceholder => Once("icon placeholder", IconArt.PaintPlaceholder);

    public static TankPictures Tank(TankScheme scheme) => Once($"tank {scheme}", () => TankArt.Paint(scheme));
    public static Picture Balloon => Once("balloon", BalloonArt.Paint);
    public static Picture Shark => Once("shark", SharkArt.Paint);

    public static Picture MuzzleFlash => Once("muzzle flash", EffectArt.MuzzleFlash);
    public static Picture GroundBurst => Once("ground burst", EffectArt.GroundBurst);
    public static Picture TankBurst => Once("tank burst", EffectArt.TankBurst);
    public static Picture Ring => Once("ring", EffectArt.Ring);
    public static Picture SmokePuff => Once("smoke puff", EffectArt.SmokePuff);
    public static Picture FlightDot => Once("flight dot", EffectArt.FlightDot);

    public static Picture JoystickBase => Once("joystick base", UiArt.JoystickBase);
    public static Picture JoystickKnob => Once("joystick knob", UiArt.JoystickKnob);
    public static IReadOnlyList<Picture> PointerArrows => Once("pointer arrows", UiArt.PointerArrows);
    public static Picture MessageBadge => Once("message badge", UiArt.MessageBadge);
    public static Picture TitleLogo => Once("title logo", UiArt.TitleLogo);

    public static Picture Sky(int width, int height) => Once($"sky {width}x{height}", () => MapArt.Sky(width, height));
    public static Picture FarHills(int width, int height) => Once($"far hills {width}x{height}", () => MapArt.FarHills(width, height));

    /// <summary>Water frames with the waves a quarter wave further on in each; show them in turn to animate.</summary>
    public static IReadOnlyList<Picture> WaterFrames(int width, int height) =>
        Once($"water {width}x{height}", () => (IReadOnlyList<Picture>)[.. Enumerable.Range(0, WaterFrameCount).Select(i => MapArt.Water(width, height, i / (float)WaterFrameCount))]);

    /// <summary>A map's ground, painted once per map name and placement (see <see cref="MapArt.Ground"/>).</summary>
    public static Picture Ground(string mapName, Func<float, float> heightAt, float xMin, float xMax, float yBottom, float pixelsPerUnit) =>
        Once($"ground {mapName} {xMin} {xMax} {yBottom} {pixelsPerUnit}", () => MapArt.Ground(heightAt, xMin, xMax, yBottom, pixelsPerUnit));

    private static T Once<T>(string key, Func<T> paint) where T : class =>
        (T)painted.GetOrAdd(key, _ => new Lazy<object>(() => paint())).Value;
}
