using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Game.Art;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>Pieces every battle scene places the same way: the camera with its limits, the shark and marker points.</summary>
public static class BattleSceneParts
{
    /// <summary>The orthographic camera at the normal size, following within the rectangle of two markers.</summary>
    public static CameraControl Camera(Vector3 min, Vector3 max)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new Engine.Graphics.Camera { orthographicSize = CameraControl.NormalSize, backgroundColor = MapArt.SkyTop });
        return camera.AddComponent(new CameraControl { MinPoint = Marker("CameraMinPoint", min), MaxPoint = Marker("CameraMaxPoint", max) });
    }

    public static SharkControl Shark(Vector3 start)
    {
        var shark = new GameObject("Shark");
        shark.transform.position = start;
        shark.transform.localScale = new Vector3(SharkControl.Size, SharkControl.Size, SharkControl.Size);
        shark.AddComponent(new SpriteRenderer { sprite = ArtLibrary.Shark, sortingOrder = SortingOrders.Shark });
        return shark.AddComponent<SharkControl>();
    }

    public static GameObject Marker(string name, Vector3 position)
    {
        var marker = new GameObject(name);
        marker.transform.position = position;
        return marker;
    }
}
