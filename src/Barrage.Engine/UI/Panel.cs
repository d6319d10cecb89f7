using Barrage.Engine.Core;

namespace Barrage.Engine.UI;

/// <summary>Marks a panel; a modal panel, while shown, keeps the pointer from everything drawn below it.</summary>
public sealed class Panel : Component
{
    public bool modal { get; set; }
}
