using Barrage.Engine.Core;

namespace Barrage.Engine.UI;

/// <summary>Places UI objects once a frame, after the frame's changes and before drawing.</summary>
public abstract class LayoutController : Behaviour
{
    /// <summary>Lower orders run first: groups size their content before scroll views place it.</summary>
    public abstract int LayoutOrder { get; }

    public abstract void ApplyLayout();

    internal override void OnAttached()
    {
        base.OnAttached();
        Context.Layout.Register(this);
    }

    internal override void OnDetached() => Context.Layout.Unregister(this);
}
