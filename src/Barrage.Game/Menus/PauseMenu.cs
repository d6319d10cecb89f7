using Barrage.Engine.Core;
using Barrage.Engine.Input;
using Barrage.Engine.UI;
using Barrage.Game.Services;

namespace Barrage.Game.Menus;

/// <summary>
/// The small menu Escape opens in every scene once nothing else takes the key (an open panel
/// closes first): Resume, Settings, the scene's way out when it has one, and Quit. Where the
/// game is played alone it pauses game time while the menu or its settings are open; online the
/// match goes on. F11 switches fullscreen and F3 the frames-a-second display from anywhere.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject? panel;
    public SettingsPanel? settings;
    public Button? btResume;
    public Button? btSettings;
    public Button? btLeave;
    public Button? btQuit;

    /// <summary>Game time stops while the menu is open (training); online play never waits for one player.</summary>
    public bool pausesGame;

    /// <summary>The scene's way out (leave the room, back to the lobby); null where there is none.</summary>
    public Action? leave;

    private Action<Key>? keyListener;
    private bool paused;

    public bool IsOpen => panel is { activeSelf: true } || settings is { IsShown: true };

    protected override void Awake()
    {
        keyListener = OnUnhandledKey;
        Context.Events.onUnhandledKey.AddListener(keyListener);
        btResume?.onClick.AddListener(Clicked(Resume));
        btSettings?.onClick.AddListener(Clicked(OpenSettings));
        btLeave?.onClick.AddListener(Clicked(Leave));
        btQuit?.onClick.AddListener(Clicked(Quit));
        if (settings is not null) settings.closed = ShowMenu;
        Settings.Apply(Context.Services);
    }

    protected override void Update()
    {
        bool pause = pausesGame && IsOpen;
        if (pause == paused) return;
        paused = pause;
        Time.timeScale = pause ? 0f : 1f;
    }

    protected override void OnDestroy()
    {
        if (keyListener is not null) Context.Events.onUnhandledKey.RemoveListener(keyListener);
        if (paused) Time.timeScale = 1f;
    }

    public GameSettings Settings => new(Context.Services.Prefs);

    /// <summary>Shows the menu; in training, game time stops from this moment.</summary>
    public void Open()
    {
        if (IsOpen) return;
        ShowMenu();
        if (pausesGame) Time.timeScale = 0f;
        paused = pausesGame;
    }

    public void Resume()
    {
        panel?.SetActive(false);
        settings?.Hide();
        if (paused) Time.timeScale = 1f;
        paused = false;
    }

    public void OpenSettings()
    {
        panel?.SetActive(false);
        settings?.Show();
    }

    public void Leave()
    {
        Resume();
        leave?.Invoke();
    }

    public void Quit() => Context.Services.Device.Quit();

    public void ToggleFullscreen()
    {
        var s = Settings;
        s.Fullscreen = !s.Fullscreen;
        s.Apply(Context.Services);
    }

    public void ToggleFps()
    {
        var s = Settings;
        s.ShowFps = !s.ShowFps;
    }

    private void ShowMenu() => panel?.SetActive(true);

    private void OnUnhandledKey(Key key)
    {
        switch (key)
        {
            case Key.Escape: Open(); break;
            case Key.F11: ToggleFullscreen(); break;
            case Key.F3: ToggleFps(); break;
        }
    }

    /// <summary>Every button of the menu gives the click sound before it acts.</summary>
    public static Action Clicked(Action action) => () =>
    {
        if (SoundManager.instance is { } sound) sound.PlayAudio(sound.AudClick);
        action();
    };
}
