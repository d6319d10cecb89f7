namespace Barrage.Engine.UI;

/// <summary>Places UI objects once a frame, after the frame's changes and before drawing.</summary>
public interface ILayoutController
{
    /// <summary>Lower orders run first: groups size their content before scroll views place it.</summary>
    int LayoutOrder { get; }
    void ApplyLayout();
}
