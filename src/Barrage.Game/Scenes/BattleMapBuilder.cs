using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.Physics;
using Barrage.Game.Art;
using Barrage.Game.Battle;
using Barrage.Game.Shared;
using Barrage.Rules;

namespace Barrage.Game.Scenes;

/// <summary>
/// Builds a battle map from its shape: sky, far hills, land made of convex strips tagged "Map"
/// (thick, so fast trigger shells cannot slip through between physics steps), a seabed that
/// catches every shell that misses, and the sea with its water behaviour and moving waves.
/// </summary>
public static class BattleMapBuilder
{
    public const string WaterTag = "water";
    private const float LandPixelsPerUnit = 24f;
    private const float HillsHeight = 24f;
    private const float HillsSink = 2f;
    private const int HillsTileWidth = 1024;
    private const int HillsTileHeight = 256;
    private const int WaterTileWidth = 256;
    private const int WaterTileHeight = 96;
    private const float WaterPixelsPerUnit = 8f;

    /// <summary>How far below a water tile's top its wave crests run, in pixels.</summary>
    private const float WaterCrestPixels = 3f;
    /// <summary>How far below a water tile's top its wave troughs run, in pixels, with half the crest line's width.</summary>
    private const float WaterTroughPixels = 10.5f;

    /// <summary>Builds the map under a new "Map" object and returns the water object.</summary>
    public static GameObject Build(BattleMap map)
    {
        var root = new GameObject("Map");
        Backdrop(root, map);
        for (int i = 0; i < map.Lands.Count; i++) Land(root, $"{map.Name} land {i}", map.Lands[i], map);
        SeaFloor(root, map);
        SeaBed(root, map);
        return Sea(root, map);
    }

    private static void Backdrop(GameObject root, BattleMap map)
    {
        var size = map.BackdropMax - map.BackdropMin;
        Sprite(root, "Sky", ArtLibrary.Sky(8, 256), map.BackdropMin, size, SortingOrders.Sky);
        float tileWidth = HillsHeight * HillsTileWidth / HillsTileHeight;
        for (float x = map.BackdropMin.X; x < map.BackdropMax.X; x += tileWidth)
            Sprite(root, "Far hills", ArtLibrary.FarHills(HillsTileWidth, HillsTileHeight), new Vector2(x, map.SeaLevel - HillsSink), new Vector2(tileWidth, HillsHeight), SortingOrders.FarHills);
    }

    // The painted ground ends at the land's bottom; below it, under the water, plain earth carries
    // the land on down past the widest view, and the strips reach the sea bed, so a shell that
    // meets the land's underwater side bursts there instead of flying through the earth. At each
    // end the land rounds off into the sea over a shore, painted and solid alike, instead of
    // standing as a flat wall.
    private static void Land(GameObject root, string name, Vector2[] land, BattleMap map)
    {
        var surface = map.WithShores(land);
        var obj = new GameObject(name, root);
        float left = surface[0].X, right = surface[^1].X, bottom = map.LandBottom;
        var picture = ArtLibrary.Ground(name, x => BattleMap.SurfaceAt(surface, x), left, right, bottom, LandPixelsPerUnit);
        Sprite(obj, "Ground picture", picture, new Vector2(left, bottom), Vector2.Zero, SortingOrders.Ground);
        Sprite(obj, "Submerged earth", BattlePictures.SubmergedEarth, new Vector2(left, map.BackdropMin.Y),
            new Vector2(right - left, bottom - map.BackdropMin.Y), SortingOrders.Ground);
        int i = 0;
        foreach (var quad in map.StripsUnder(surface))
        {
            var strip = new GameObject($"Strip {i++}", obj) { tag = Tag.Map };
            strip.AddComponent(new PolygonCollider2D { points = quad });
        }
    }

    /// <summary>
    /// Everything under the sea's surface stands on the same plain earth, so the translucent water
    /// shows one shade across the channels between the lands as over the lands' sides. Its top
    /// lies under the waves' troughs, where it would otherwise show as a brown line between crests.
    /// </summary>
    private static void SeaFloor(GameObject root, BattleMap map)
    {
        float top = map.SeaLevel + (WaterCrestPixels - WaterTroughPixels) / WaterPixelsPerUnit;
        Sprite(root, "Sea floor", BattlePictures.SubmergedEarth, map.BackdropMin,
            new Vector2(map.BackdropMax.X - map.BackdropMin.X, top - map.BackdropMin.Y), SortingOrders.SeaFloor);
    }

    private static void SeaBed(GameObject root, BattleMap map)
    {
        var bed = new GameObject("Sea bed", root) { tag = Tag.Map };
        bed.transform.position = new Vector3(map.WaterX, map.SeaBed - map.SeaBedThickness / 2f, 0f);
        bed.AddComponent(new BoxCollider2D { size = new Vector2(2f * map.SeaHalfWidth, map.SeaBedThickness) });
    }

    private static GameObject Sea(GameObject root, BattleMap map)
    {
        float depth = map.SeaLevel - map.SeaBed;
        var water = new GameObject("Water", root) { tag = WaterTag };
        water.transform.position = new Vector3(map.WaterX, map.SeaLevel, 0f);
        water.AddComponent(new BoxCollider2D { isTrigger = true, size = new Vector2(2f * map.SeaHalfWidth, depth), offset = new Vector2(0f, -depth / 2f) });
        water.AddComponent<Water>();

        var surface = ArtLibrary.WaterFrames(WaterTileWidth, WaterTileHeight)[0];
        var tile = new Vector2(WaterTileWidth, WaterTileHeight) / WaterPixelsPerUnit;
        float top = map.SeaLevel + WaterCrestPixels / WaterPixelsPerUnit;
        var waves = new GameObject("Waves", root);
        waves.AddComponent(new WaterWaves { tileWidth = tile.X });
        for (float x = map.BackdropMin.X - tile.X; x < map.BackdropMax.X; x += tile.X)
            Sprite(waves, "Wave tile", surface, new Vector2(x, top - tile.Y), tile, SortingOrders.Water);
        Sprite(root, "Deep water", BattlePictures.DeepWater, map.BackdropMin,
            new Vector2(map.BackdropMax.X - map.BackdropMin.X, top - tile.Y - map.BackdropMin.Y + 0.05f), SortingOrders.Water);
        return water;
    }

    private static void Sprite(GameObject parent, string name, Picture picture, Vector2 lowerLeft, Vector2 size, int order)
    {
        var obj = new GameObject(name, parent);
        obj.transform.position = new Vector3(lowerLeft, 0f);
        obj.AddComponent(new SpriteRenderer { sprite = picture, size = size, pivot = Vector2.Zero, sortingOrder = order });
    }
}
