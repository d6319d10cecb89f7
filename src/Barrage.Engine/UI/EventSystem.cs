using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Input;

namespace Barrage.Engine.UI;

/// <summary>
/// Routes the pointer to the topmost UI object under it: a press goes to the nearest handler at
/// or above the hit object, drags and the release go to the objects that took the press, and a
/// click fires when the release lands on the same clickable object without a drag in between
/// (dragging a list by one of its rows scrolls it and clicks nothing). Keys go to the focused input;
/// without one, Enter and Escape go to the topmost shown panel; what neither takes is offered to the game.
/// </summary>
public sealed class EventSystem
{
    private const float DragThreshold = 6f;

    private readonly GameContext context;
    private readonly List<Canvas> canvases = new();
    private readonly List<RectTransform> drawOrder = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly PointerEventData pointer = new();
    private IPointerDownHandler? pressTarget;
    private IPointerUpHandler? releaseTarget;
    private IDragHandler? dragTarget;
    private IPointerClickHandler? clickTarget;
    private Vector2 lastDragPosition;
    private InputField? focused;
    private Button? selected;
    private readonly HashSet<PadButton> padTaken = new();
    private bool stickLatched;
    private int stickClaimedFrame = int.MinValue;
    private bool padModalsOnly;

    internal EventSystem(GameContext context) => this.context = context;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>
    /// The input field that receives typed text, if any. A field that was hidden or left with its
    /// scene while it had the keys lets them go, so the keyboard drives again.
    /// </summary>
    public InputField? Focused
    {
        get
        {
            if (focused is { IsAlive: true, isActiveAndEnabled: true }) return focused;
            focused = null;
            return null;
        }
    }

    /// <summary>
    /// Key presses that neither the focused input nor a shown panel took: the game's own shortcuts
    /// (Escape for the pause menu, F11, F3). Listeners of a scene remove themselves as it ends.
    /// </summary>
    public UIEvent<Key> onUnhandledKey { get; } = new();

    /// <summary>
    /// Gamepad presses that no button took (A and the right trigger while no button is selected),
    /// and their releases: the game's to fire with.
    /// </summary>
    public UIEvent<PadButton> onUnhandledPadPress { get; } = new();
    public UIEvent<PadButton> onUnhandledPadRelease { get; } = new();

    /// <summary>
    /// The button the gamepad has moved to (d-pad or left stick), which A clicks; null until the
    /// gamepad moves through the buttons, and again once the mouse moves or the button goes away.
    /// </summary>
    public Button? Selected
    {
        get
        {
            if (selected is { IsAlive: true, isActiveAndEnabled: true, interactable: true }) return selected;
            selected = null;
            return null;
        }
    }

    /// <summary>Selects a button for the gamepad, or none.</summary>
    public void Select(Button? button) => selected = button;

    /// <summary>
    /// While set, the d-pad, the left stick and A reach buttons only on a shown modal panel (a
    /// menu); with none shown they go to the game, and a button selected before lets go. The
    /// game sets it while the pad plays (drives, aims and fires) rather than points at buttons.
    /// </summary>
    public bool padNavigatesOnlyModals
    {
        get => padModalsOnly;
        set
        {
            padModalsOnly = value;
            if (value && !ModalShown()) selected = null;
        }
    }

    /// <summary>
    /// A driving control (the movement joystick) calls this every frame it reads the left stick,
    /// so the stick drives instead of moving through the buttons, except while a modal panel is shown.
    /// </summary>
    public void ClaimLeftStick() => stickClaimedFrame = context.Clock.FrameCount;

    /// <summary>A modal panel is shown: the controls below it take no input.</summary>
    public bool ModalShown()
    {
        BuildDrawOrder();
        return TopModalIndex() >= 0;
    }

    /// <summary>The UI object under the pointer (for hover looks).</summary>
    public GameObject? Hovered { get; private set; }

    internal void Register(Canvas canvas) => canvases.Add(canvas);
    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Canvases by sort order, lowest (drawn first) first; equal orders keep creation order.</summary>
    public List<Canvas> SortedCanvases()
    {
        var sorted = new List<Canvas>();
        SortCanvasesInto(sorted);
        return sorted;
    }

    private void SortCanvasesInto(List<Canvas> sorted)
    {
        sorted.Clear();
        sorted.AddRange(canvases);
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].sortOrder > c.sortOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
    }

    internal void Process(List<InputEvent> events)
    {
        foreach (var e in events)
        {
            context.Input.Apply(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: PointerDown(e.Position); break;
                case InputEventKind.PointerMove: PointerMove(e.Position); break;
                case InputEventKind.PointerUp: PointerUp(e.Position); break;
                case InputEventKind.Wheel: Wheel(e.Position, e.Wheel); break;
                case InputEventKind.KeyDown: KeyDown(e.Key); break;
                case InputEventKind.Text: Focused?.OnText(e.Text ?? ""); break;
                case InputEventKind.PadDown: PadDown(e.Button); break;
                case InputEventKind.PadUp: PadUp(e.Button); break;
                case InputEventKind.PadStick when e.Stick == PadStick.Left: LeftStick(e.Position); break;
            }
        }
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var previous = Focused;
        focused = field;
        previous?.EndEdit();
    }

    /// <summary>The topmost UI object under a screen point, or null. A shown modal panel stops the search.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        BuildDrawOrder();
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var rt = drawOrder[i];
            var obj = rt.gameObject;
            bool inside = rt.ContainsScreenPoint(screenPoint) && InsideMasks(rt, screenPoint);
            if (inside && IsTarget(obj)) return obj;
            if (obj.GetComponent<Panel>() is { modal: true }) return obj;
        }
        return null;
    }

    /// <summary>Every shown UI rectangle, in drawing order (canvases by sort order, then scene order).</summary>
    public IReadOnlyList<RectTransform> BuildDrawOrder()
    {
        // Runs every frame for drawing and on every pointer event: it reuses its lists.
        drawOrder.Clear();
        SortCanvasesInto(sortedCanvases);
        foreach (var canvas in sortedCanvases)
            if (canvas.gameObject.activeInHierarchy && !canvas.gameObject.IsDestroyed)
                Collect(canvas.transform);
        return drawOrder;
    }

    private void Collect(Transform t)
    {
        if (!t.gameObject.activeSelf || t.gameObject.IsDestroyed) return;
        if (t.gameObject.GetComponent<RectTransform>() is { } rt && t.gameObject.GetComponent<Canvas>() is null)
            drawOrder.Add(rt);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static bool IsTarget(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Graphic { raycastTarget: true } g && g.enabled) return true;
            if (c is IPointerDownHandler or IPointerClickHandler) return true;
        }
        return false;
    }

    private static bool InsideMasks(RectTransform rt, Vector2 screenPoint)
    {
        for (var t = rt.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Mask>() is not null &&
                t.gameObject.GetComponent<RectTransform>() is { } maskRect &&
                !maskRect.ContainsScreenPoint(screenPoint))
                return false;
        return true;
    }

    private static T? HandlerAtOrAbove<T>(GameObject? obj) where T : class
    {
        for (var t = obj?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T handler && (c is not Behaviour b || b.enabled)) return handler;
        return null;
    }

    private void PointerDown(Vector2 position)
    {
        // A press whose release never came (the window lost the mouse) ends here, unclicked, so
        // a joystick held at that moment lets go instead of driving on.
        if (releaseTarget is not null) EndPress(position);
        selected = null;
        var hit = Raycast(position);
        Hovered = hit;
        pointer.position = position;
        pointer.pressPosition = position;
        pointer.delta = Vector2.Zero;
        pointer.dragging = false;
        lastDragPosition = position;
        pressTarget = HandlerAtOrAbove<IPointerDownHandler>(hit);
        releaseTarget = HandlerAtOrAbove<IPointerUpHandler>(hit);
        dragTarget = HandlerAtOrAbove<IDragHandler>(hit);
        clickTarget = HandlerAtOrAbove<IPointerClickHandler>(hit);
        Focus(HandlerAtOrAbove<InputField>(hit));
        pressTarget?.OnPointerDown(pointer);
    }

    private void PointerMove(Vector2 position)
    {
        pointer.position = position;
        selected = null;
        if (dragTarget is null) Hovered = Raycast(position);
        if (dragTarget is null) return;
        if (!pointer.dragging && Vector2.Distance(position, pointer.pressPosition) < DragThreshold) return;
        pointer.dragging = true;
        pointer.delta = position - lastDragPosition;
        lastDragPosition = position;
        if (dragTarget is Behaviour { IsAlive: false }) return;
        dragTarget.OnDrag(pointer);
    }

    private void PointerUp(Vector2 position)
    {
        pointer.position = position;
        var hit = Raycast(position);
        Hovered = hit;
        if (releaseTarget is not Behaviour { IsAlive: false }) releaseTarget?.OnPointerUp(pointer);
        var clickedNow = HandlerAtOrAbove<IPointerClickHandler>(hit);
        if (clickTarget is not null && clickedNow == clickTarget && !pointer.dragging && clickTarget is not Behaviour { IsAlive: false })
            clickTarget.OnPointerClick(pointer);
        ForgetPress();
    }

    private void EndPress(Vector2 position)
    {
        pointer.position = position;
        if (releaseTarget is not Behaviour { IsAlive: false }) releaseTarget?.OnPointerUp(pointer);
        ForgetPress();
    }

    private void ForgetPress()
    {
        pressTarget = null;
        releaseTarget = null;
        dragTarget = null;
        clickTarget = null;
        pointer.dragging = false;
    }

    private void KeyDown(Key key)
    {
        if (Focused is { } field ? field.OnKey(key) : PanelTakes(key)) return;
        onUnhandledKey.Invoke(key);
    }

    /// <summary>Enter or Escape clicks the submit or cancel button of the topmost shown panel that has one, up to a modal panel.</summary>
    private bool PanelTakes(Key key)
    {
        if (key is not (Key.Enter or Key.Escape)) return false;
        BuildDrawOrder();
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            if (drawOrder[i].gameObject.GetComponent<Panel>() is not { } panel) continue;
            var button = key == Key.Enter ? panel.submitButton : panel.cancelButton;
            if (button is { IsAlive: true } && button.gameObject.activeInHierarchy)
            {
                button.Click();
                return true;
            }
            if (panel.modal) return false;
        }
        return false;
    }

    private const float StickPush = 0.6f;
    private const float StickRest = 0.35f;

    /// <summary>
    /// The d-pad moves through the buttons, A clicks the selected one, B and Start act as Escape
    /// (close the open panel, else the pause menu). What no button takes goes to the game; its
    /// release follows it there.
    /// </summary>
    private void PadDown(PadButton button)
    {
        bool taken = button switch
        {
            PadButton.DpadUp => Navigate(new Vector2(0f, -1f)),
            PadButton.DpadDown => Navigate(new Vector2(0f, 1f)),
            PadButton.DpadLeft => Navigate(new Vector2(-1f, 0f)),
            PadButton.DpadRight => Navigate(new Vector2(1f, 0f)),
            PadButton.A when Selected is { } chosen && PadReachesButtons() => Click(chosen),
            PadButton.B or PadButton.Start => Escape(),
            _ => false,
        };
        if (taken) padTaken.Add(button);
        else onUnhandledPadPress.Invoke(button);
    }

    private void PadUp(PadButton button)
    {
        if (!padTaken.Remove(button)) onUnhandledPadRelease.Invoke(button);
    }

    private static bool Click(Button button)
    {
        button.Click();
        return true;
    }

    private bool Escape()
    {
        KeyDown(Key.Escape);
        return true;
    }

    /// <summary>A push of the left stick moves once, like a d-pad press, where the stick does not drive.</summary>
    private void LeftStick(Vector2 stick)
    {
        bool drives = stickClaimedFrame >= context.Clock.FrameCount - 1 && !ModalShown();
        if (stick.Length() < StickRest) stickLatched = false;
        if (drives || stickLatched || stick.Length() < StickPush) return;
        stickLatched = true;
        var screen = new Vector2(stick.X, -stick.Y);
        Navigate(MathF.Abs(screen.X) >= MathF.Abs(screen.Y) ? new Vector2(MathF.Sign(screen.X), 0f) : new Vector2(0f, MathF.Sign(screen.Y)));
    }

    /// <summary>
    /// Moves the selection to the nearest button in the direction (screen y down), among the
    /// buttons of the topmost modal panel while one is shown. The first move selects the topmost,
    /// leftmost button. Returns whether there was a button to go to.
    /// </summary>
    private bool Navigate(Vector2 direction)
    {
        if (!PadReachesButtons()) return false;
        BuildDrawOrder();
        int from = TopModalIndex() + 1;
        var current = Selected;
        Vector2? origin = null;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = from; i < drawOrder.Count; i++)
            if (drawOrder[i].gameObject.GetComponent<Button>() == current && current is not null) origin = Centre(drawOrder[i]);
        for (int i = from; i < drawOrder.Count; i++)
        {
            var rt = drawOrder[i];
            if (rt.gameObject.GetComponent<Button>() is not { interactable: true, enabled: true } button || button == current) continue;
            var centre = Centre(rt);
            if (!InsideMasks(rt, centre)) continue;
            float score;
            if (origin is { } o)
            {
                var d = centre - o;
                float along = Vector2.Dot(d, direction);
                if (along <= 1f) continue;
                score = along + 2f * MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            }
            else score = centre.Y * 10f + centre.X;
            if (score < bestScore) (best, bestScore) = (button, score);
        }
        if (best is null) return current is not null;
        selected = best;
        return true;
    }

    private bool PadReachesButtons() => !padModalsOnly || ModalShown();

    private static Vector2 Centre(RectTransform rt)
    {
        var r = rt.ScreenRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>The place in the last built drawing order of the topmost shown modal panel, or -1.</summary>
    private int TopModalIndex()
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
            if (drawOrder[i].gameObject.GetComponent<Panel>() is { modal: true }) return i;
        return -1;
    }

    private void Wheel(Vector2 position, float wheel)
    {
        var hit = Raycast(position);
        HandlerAtOrAbove<IScrollHandler>(hit)?.OnScroll(pointer, wheel);
    }
}
