using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Game.Battle;
using Barrage.Game.Shared;

namespace Barrage.Game.Scenes;

/// <summary>
/// Builds a battle map from its shape: sky, far hills, land made of convex strips tagged "Map"
/// (thick, so fast trigger shells cannot slip through between physics steps), a seabed that
/// catches every shell that misses, and the sea with its water behaviour.
/// </summary>
public static class BattleMapBuilder
{
    public const string WaterTag = "water";
    private const float LandPixelsPerUnit = 12f;
    private const float SeaBedThickness = 6f;

    /// <summary>Builds the map under a new "Map" object and returns the water object.</summary>
    public static GameObject Build(BattleMap map)
    {
        var root = new GameObject("Map");
        Backdrop(root, map);
        for (int i = 0; i < map.Lands.Count; i++) Land(root, $"{map.Name} land {i}", map.Lands[i], map.LandBottom);
        SeaBed(root, map);
        return Sea(root, map);
    }

    private static void Backdrop(GameObject root, BattleMap map)
    {
        var size = map.BackdropMax - map.BackdropMin;
        Sprite(root, "Sky", PlaceholderArt.Gradient("sky", Color.FromHex("#3A7BD5"), Color.FromHex("#A8E0FF")),
            map.BackdropMin, size, SortingOrders.Sky);
        var hillsBase = new Vector2(map.BackdropMin.X, map.SeaLevel - 1f);
        Sprite(root, "Far hills", PlaceholderArt.FarHills(map.Name, 1024, 96, 4f),
            hillsBase, new Vector2(size.X, 34f), SortingOrders.FarHills);
    }

    private static void Land(GameObject root, string name, Vector2[] surface, float bottom)
    {
        var land = new GameObject(name, root);
        Sprite(land, "Ground picture", PlaceholderArt.Land(name, surface, bottom, LandPixelsPerUnit),
            new Vector2(surface[0].X, bottom - 2f / LandPixelsPerUnit),
            new Vector2(surface[^1].X - surface[0].X, surface.Max(p => p.Y) - bottom + 4f / LandPixelsPerUnit),
            SortingOrders.Ground);
        for (int i = 0; i + 1 < surface.Length; i++)
        {
            var a = surface[i];
            var b = surface[i + 1];
            var strip = new GameObject($"Strip {i}", land) { tag = Tag.Map };
            strip.AddComponent(new PolygonCollider2D { points = [new(a.X, bottom), new(b.X, bottom), b, a] });
        }
    }

    private static void SeaBed(GameObject root, BattleMap map)
    {
        var bed = new GameObject("Sea bed", root) { tag = Tag.Map };
        bed.transform.position = new Vector3(map.WaterX, map.SeaBed - SeaBedThickness / 2f, 0f);
        bed.AddComponent(new BoxCollider2D { size = new Vector2(2f * map.SeaHalfWidth, SeaBedThickness) });
    }

    private static GameObject Sea(GameObject root, BattleMap map)
    {
        float depth = map.SeaLevel - map.SeaBed;
        var water = new GameObject("Water", root) { tag = WaterTag };
        water.transform.position = new Vector3(map.WaterX, map.SeaLevel, 0f);
        water.AddComponent(new BoxCollider2D { isTrigger = true, size = new Vector2(2f * map.SeaHalfWidth, depth), offset = new Vector2(0f, -depth / 2f) });
        water.AddComponent<Water>();
        float width = map.BackdropMax.X - map.BackdropMin.X;
        water.AddComponent(new SpriteRenderer
        {
            sprite = PlaceholderArt.Water("sea"),
            size = new Vector2(width, map.SeaLevel - map.BackdropMin.Y),
            pivot = new Vector2((map.WaterX - map.BackdropMin.X) / width, 1f),
            sortingOrder = SortingOrders.Water,
        });
        return water;
    }

    private static void Sprite(GameObject parent, string name, Picture picture, Vector2 lowerLeft, Vector2 size, int order)
    {
        var obj = new GameObject(name, parent);
        obj.transform.position = new Vector3(lowerLeft, 0f);
        obj.AddComponent(new SpriteRenderer { sprite = picture, size = size, pivot = Vector2.Zero, sortingOrder = order });
    }
}
