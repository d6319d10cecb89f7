using Barrage.Engine.Core;

namespace Barrage.Game.Scenes;

/// <summary>The chat button, badge and panel of the room scene. Being written.</summary>
public static class ChatLayout
{
    public static void Build(GameObject canvas) { }
}
