using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Art;
using Barrage.Game.Battle;

namespace Barrage.Game.Scenes;

/// <summary>The edge arrow of both battle screens: an arrow over its distance label, hidden until a tank is out of view.</summary>
public static class EdgePointerLayout
{
    private static readonly Vector2 PointerSize = new(96f, 80f);
    private static readonly Vector2 ArrowSize = new(48f, 48f);

    public static T Build<T>(GameObject parent, T arrowBehaviour) where T : EdgePointer
    {
        var marker = UiKit.Rect(parent, "EdgePointer", UiKit.BottomLeft, UiKit.Centre, Vector2.Zero, PointerSize);
        var arrow = UiKit.Rect(marker.gameObject, "Arrow", UiKit.TopCentre, UiKit.TopCentre, Vector2.Zero, ArrowSize);
        var image = arrow.gameObject.AddComponent(new Image { sprite = ArtLibrary.PointerArrows[0], raycastTarget = false });
        var label = UiKit.PlacedLabel(marker.gameObject, "txtDistance", "", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Paper,
            UiKit.BottomCentre, UiKit.BottomCentre, UiKit.BottomCentre, Vector2.Zero, new Vector2(PointerSize.X, PointerSize.Y - ArrowSize.Y));
        label.outline = UiKit.Outline;
        marker.gameObject.SetActive(false);
        (arrowBehaviour.marker, arrowBehaviour.arrow, arrowBehaviour.txtDistance, arrowBehaviour.arrows) = (marker, image, label, ArtLibrary.PointerArrows);
        // The pointer sits on its parent, which may hide (the duel's controls during the countdown); it decides its own marker's visibility.
        return parent.AddComponent(arrowBehaviour);
    }
}
