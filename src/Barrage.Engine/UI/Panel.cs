using Barrage.Engine.Core;

namespace Barrage.Engine.UI;

/// <summary>
/// Marks a panel; a modal panel, while shown, keeps the pointer from everything drawn below it.
/// While no text input has the keys, Enter clicks the submit button and Escape the cancel button
/// of the topmost shown panel that has one.
/// </summary>
public sealed class Panel : Component
{
    public bool modal { get; set; }
    public Button? submitButton { get; set; }
    public Button? cancelButton { get; set; }
}
