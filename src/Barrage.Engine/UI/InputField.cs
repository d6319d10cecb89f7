using System.Globalization;
using System.Numerics;
using System.Text;
using Barrage.Engine.Core;
using Barrage.Engine.Input;

namespace Barrage.Engine.UI;

/// <summary>
/// A one-line text input: its own text, a placeholder shown while the text is empty, a character
/// limit in UTF-16 units (0 for none) that an optional counter shows ("7/16"), focus by pointer,
/// and an end-of-edit event when the player presses Enter or Escape or presses somewhere else.
/// Editing works as in any desktop field: a click puts the caret where it lands, the arrows,
/// Home and End move it, Control+A selects everything, Control+V pastes, and typing or deleting
/// replaces the selection. The caret never stands inside a character made of several code units.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler
{
    private string value = "";
    private int caret;
    private int anchor;
    private string? countedText;

    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }
    public int characterLimit { get; set; }

    /// <summary>Shows how much of the limit is used; it turns to <see cref="counterFullColor"/> when no more fits.</summary>
    public Text? counter { get; set; }
    public Graphics.Color counterColor { get; set; } = Graphics.Color.white;
    public Graphics.Color counterFullColor { get; set; } = Graphics.Color.white;

    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onValueChanged { get; } = new();

    public bool isFocused => Context.Events.Focused == this;

    /// <summary>Where the caret stands, in UTF-16 units from the start.</summary>
    public int caretPosition => caret;

    /// <summary>The selected part, from start to end (equal when nothing is selected).</summary>
    public (int start, int end) selection => (Math.Min(anchor, caret), Math.Max(anchor, caret));

    public bool isFull => characterLimit > 0 && value.Length >= characterLimit;

    public string text
    {
        get => value;
        set
        {
            string next = Limit(value ?? "");
            if (next == this.value) return;
            this.value = next;
            caret = anchor = next.Length;
            Changed();
        }
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void OnPointerDown(PointerEventData eventData)
    {
        Context.Events.Focus(this);
        caret = anchor = IndexAt(eventData.position);
    }

    /// <summary>Takes the keys, with the caret after the text.</summary>
    public void Focus()
    {
        Context.Events.Focus(this);
        caret = anchor = value.Length;
    }

    /// <summary>Leaves the field; called by the event system when focus moves away.</summary>
    internal void EndEdit() => onEndEdit.Invoke(value);

    internal void OnText(string typed)
    {
        var kept = new StringBuilder();
        foreach (char c in typed)
            if (!char.IsControl(c)) kept.Append(c);
        if (kept.Length > 0) Insert(kept.ToString());
    }

    /// <summary>Edits for a key; returns false for a key the field has no use for, which the game may take.</summary>
    internal bool OnKey(Key key)
    {
        bool control = Context.Input.IsKeyDown(Key.Control);
        switch (key)
        {
            case Key.Backspace:
                if (!DeleteSelection() && caret > 0) Remove(PreviousBoundary(caret), caret);
                return true;
            case Key.Delete:
                if (!DeleteSelection() && caret < value.Length) Remove(caret, NextBoundary(caret));
                return true;
            case Key.Left:
                caret = anchor = anchor != caret ? selection.start : PreviousBoundary(caret);
                return true;
            case Key.Right:
                caret = anchor = anchor != caret ? selection.end : NextBoundary(caret);
                return true;
            case Key.Home:
                caret = anchor = 0;
                return true;
            case Key.End:
                caret = anchor = value.Length;
                return true;
            case Key.A when control:
                anchor = 0;
                caret = value.Length;
                return true;
            case Key.V when control:
                Paste();
                return true;
            case Key.Enter:
            case Key.Escape:
                Context.Events.Focus(null);
                return true;
            default:
                // Letters and the space arrive as text too; the function keys stay the game's while typing.
                return key is not (Key.F3 or Key.F11);
        }
    }

    /// <summary>Pastes the clipboard's first line at the caret, as much of it as the limit lets in.</summary>
    private void Paste()
    {
        string clip = Context.Services.Device.ClipboardText ?? "";
        int lineEnd = clip.AsSpan().IndexOfAny('\r', '\n');
        if (lineEnd >= 0) clip = clip[..lineEnd];
        OnText(clip);
    }

    private void Insert(string typed)
    {
        var (start, end) = selection;
        string before = value[..start], after = value[end..];
        if (characterLimit > 0) typed = Fit(typed, characterLimit - before.Length - after.Length);
        if (typed.Length == 0 && start == end) return;
        value = before + typed + after;
        caret = anchor = start + typed.Length;
        Changed();
    }

    private bool DeleteSelection()
    {
        var (start, end) = selection;
        if (start == end) return false;
        Remove(start, end);
        return true;
    }

    private void Remove(int start, int end)
    {
        value = value[..start] + value[end..];
        caret = anchor = start;
        Changed();
    }

    private void Changed()
    {
        Refresh();
        onValueChanged.Invoke(value);
    }

    /// <summary>The caret place nearest a screen point, measuring the text as it is drawn.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (textComponent?.GetComponent<RectTransform>() is not { } rt || rt.Canvas is not { } canvas) return value.Length;
        var box = rt.ScreenRect;
        float size = textComponent.fontSize * canvas.ScaleFactor * MathF.Abs(rt.CanvasMapping.scale.Y);
        var measure = Context.Services.TextMeasure;
        float width = measure.Width(value, size);
        float left = ((int)textComponent.alignment % 3) switch
        {
            0 => box.x,
            1 => box.x + (box.width - width) / 2f,
            _ => box.xMax - width,
        };
        int best = 0;
        float bestDistance = MathF.Abs(screenPoint.X - left);
        foreach (int boundary in StringInfo.ParseCombiningCharacters(value).Skip(1).Append(value.Length))
        {
            float distance = MathF.Abs(screenPoint.X - (left + measure.Width(value[..boundary], size)));
            if (distance < bestDistance) (best, bestDistance) = (boundary, distance);
        }
        return best;
    }

    private int PreviousBoundary(int index)
    {
        int previous = 0;
        foreach (int start in StringInfo.ParseCombiningCharacters(value))
        {
            if (start >= index) break;
            previous = start;
        }
        return previous;
    }

    private int NextBoundary(int index)
    {
        foreach (int start in StringInfo.ParseCombiningCharacters(value))
            if (start > index) return start;
        return value.Length;
    }

    private string Limit(string s) => characterLimit <= 0 ? s : Fit(s, characterLimit);

    /// <summary>The longest start of the text within the room, never ending inside a surrogate pair.</summary>
    private static string Fit(string s, int room)
    {
        if (room <= 0) return "";
        if (s.Length <= room) return s;
        int cut = room;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = value;
        placeholder?.gameObject.SetActive(value.Length == 0);
        if (counter is null || characterLimit <= 0) return;
        // Beside a placeholder (the name in use, say) "0/16" would read as if that text counted.
        bool counting = value.Length > 0 || isFocused;
        if (counter.gameObject.activeSelf != counting) counter.gameObject.SetActive(counting);
        // The counter counts what the player sees (an emoji or a letter with its accent is one),
        // while the limit stays in UTF-16 units, as names are bounded on the wire; the full
        // colour says when no more fits. Refresh runs every frame: a new string only when the text changed.
        if (!ReferenceEquals(countedText, value))
        {
            countedText = value;
            counter.text = new StringInfo(value).LengthInTextElements + "/" + characterLimit;
        }
        counter.color = isFull ? counterFullColor : counterColor;
    }
}
