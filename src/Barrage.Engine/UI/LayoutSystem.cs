/*
 * Keeps registered controllers in one list and applies them in two passes, so order 0 finishes
 * before order 1 starts.
 */
namespace Barrage.Engine.UI;

/// <summary>Runs every layout controller once a frame in layout order.</summary>
public sealed class LayoutSystem
{
    private readonly List<LayoutController> controllers = new();

    internal void Register(LayoutController controller) => controllers.Add(controller);
    internal void Unregister(LayoutController controller) => controllers.Remove(controller);

    public void Apply()
    {
        // A controller with any other LayoutOrder is never applied.
        for (int order = 0; order <= 1; order++)
            for (int i = 0; i < controllers.Count; i++)
                if (controllers[i].LayoutOrder == order) controllers[i].ApplyLayout();
    }
}
