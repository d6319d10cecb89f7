using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Shared;

namespace Barrage.Game.Menus;

/// <summary>
/// Frames a second, shown while the setting is on (F3), counted over half a second of real time
/// so the number stays readable and holds while training is paused.
/// </summary>
public sealed class FpsCounter : Behaviour
{
    private const float Window = 0.5f;

    public GameObject? display;
    public Text? label;

    private float elapsed;
    private int frames;

    /// <summary>The latest count; 0 until half a second has been measured.</summary>
    public int FramesPerSecond { get; private set; }

    protected override void Update()
    {
        bool shown = Context.Services.Prefs.GetInt(KeySave.ShowFps) == 1;
        if (display is not null && display.activeSelf != shown) display.SetActive(shown);
        frames++;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < Window) return;
        FramesPerSecond = (int)MathF.Round(frames / elapsed);
        frames = 0;
        elapsed = 0f;
        if (shown && label is not null) label.text = FramesPerSecond + " FPS";
    }
}
