using Barrage.Engine.Core;
using System.Globalization;
using Barrage.Engine.Input;

namespace Barrage.Engine.UI;

/// <summary>
/// A one-line text input: its own text, a placeholder shown while the text is empty, a character
/// limit in UTF-16 units (0 for none), focus by pointer, and an end-of-edit event when the player
/// presses Enter or Escape or presses somewhere else.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler
{
    private string value = "";

    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }
    public int characterLimit { get; set; }

    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onValueChanged { get; } = new();

    public bool isFocused => Context.Events.Focused == this;

    public string text
    {
        get => value;
        set
        {
            string next = Limit(value ?? "");
            if (next == this.value) return;
            this.value = next;
            Refresh();
            onValueChanged.Invoke(next);
        }
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    public void OnPointerDown(PointerEventData eventData) => Context.Events.Focus(this);

    public void Focus() => Context.Events.Focus(this);

    /// <summary>Leaves the field; called by the event system when focus moves away.</summary>
    internal void EndEdit() => onEndEdit.Invoke(value);

    internal void OnText(string typed)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in typed)
            if (!char.IsControl(c)) kept.Append(c);
        if (kept.Length > 0) text = value + kept;
    }

    internal void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when value.Length > 0:
                var elements = StringInfo.ParseCombiningCharacters(value);
                text = value[..elements[^1]];
                break;
            case Key.Enter:
            case Key.Escape:
                Context.Events.Focus(null);
                break;
        }
    }

    private string Limit(string s)
    {
        if (characterLimit <= 0 || s.Length <= characterLimit) return s;
        int cut = characterLimit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = value;
        placeholder?.gameObject.SetActive(value.Length == 0);
    }
}
