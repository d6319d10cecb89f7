using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;

namespace Barrage.Game.Menus;

/// <summary>
/// The settings panel of the pause menu: sound effects volume in steps with a bar, mute,
/// fullscreen and the frames-a-second display. Every change is stored at once and put into
/// effect; the panel shows what is stored, so F11 and F3 pressed elsewhere show here too.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject? panel;
    public Button? btVolumeDown;
    public Button? btVolumeUp;
    public Image? volumeBar;
    public Text? txtVolume;
    public Button? btMute;
    public Button? btFullscreen;
    public Button? btShowFps;
    public Button? btBack;

    public Color onColor = Color.white;
    public Color offColor = Color.white;
    public Color onTextColor = Color.black;
    public Color offTextColor = Color.white;

    /// <summary>Called when the player goes back (the pause menu shows itself again).</summary>
    public Action? closed;

    private int shownVolume = -1;

    public bool IsShown => panel is { activeSelf: true };

    protected override void Awake()
    {
        btVolumeDown?.onClick.AddListener(PauseMenu.Clicked(() => ChangeVolume(-GameSettings.VolumeStep)));
        btVolumeUp?.onClick.AddListener(PauseMenu.Clicked(() => ChangeVolume(GameSettings.VolumeStep)));
        btMute?.onClick.AddListener(PauseMenu.Clicked(() => Change(s => s.Muted = !s.Muted)));
        btFullscreen?.onClick.AddListener(PauseMenu.Clicked(() => Change(s => s.Fullscreen = !s.Fullscreen)));
        btShowFps?.onClick.AddListener(PauseMenu.Clicked(() => Change(s => s.ShowFps = !s.ShowFps)));
        btBack?.onClick.AddListener(PauseMenu.Clicked(Back));
    }

    protected override void Update() => Refresh();

    public void Show()
    {
        panel?.SetActive(true);
        Refresh();
    }

    public void Hide() => panel?.SetActive(false);

    public void Back()
    {
        Hide();
        closed?.Invoke();
    }

    public void ChangeVolume(int by) => Change(s => s.Volume += by);

    private void Change(Action<GameSettings> change)
    {
        var settings = new GameSettings(Context.Services.Prefs);
        change(settings);
        settings.Apply(Context.Services);
        Refresh();
    }

    private void Refresh()
    {
        if (!IsShown) return;
        var settings = new GameSettings(Context.Services.Prefs);
        if (settings.Volume != shownVolume)
        {
            shownVolume = settings.Volume;
            if (txtVolume is not null) txtVolume.text = shownVolume + "%";
            if (volumeBar is not null) volumeBar.fillAmount = shownVolume / (float)GameSettings.MaxVolume;
        }
        Toggle(btMute, settings.Muted);
        Toggle(btFullscreen, settings.Fullscreen);
        Toggle(btShowFps, settings.ShowFps);
    }

    /// <summary>An on/off button: amber with "On", grey with "Off".</summary>
    private void Toggle(Button? button, bool on)
    {
        if (button is null) return;
        if (button.GetComponent<Image>() is { } face) face.color = on ? onColor : offColor;
        if (button.gameObject.GetComponentInChildren<Text>() is { } label)
        {
            string shown = on ? "On" : "Off";
            if (label.text != shown) label.text = shown;
            label.color = on ? onTextColor : offTextColor;
        }
    }
}
