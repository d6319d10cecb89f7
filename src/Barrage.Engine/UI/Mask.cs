using Barrage.Engine.Core;

namespace Barrage.Engine.UI;

/// <summary>Clips the drawing and the pointer of its descendants to its own rectangle.</summary>
public sealed class Mask : Component
{
}
