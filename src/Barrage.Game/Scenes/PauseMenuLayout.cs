using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Menus;
using Barrage.Game.Room;
using Barrage.Game.Shared;
using Barrage.Game.Training;

namespace Barrage.Game.Scenes;

/// <summary>
/// The pause menu and its settings panel, on a canvas above everything else (the connection
/// notice too), and the frames-a-second chip at the bottom centre. The menu's way out depends
/// on the scene: leave the room in the duel, back to the lobby in training, none in the lobby.
/// Both panels are house-style modal cards built by <see cref="UiKit.ModalPanel"/>.
/// </summary>
public static class PauseMenuLayout
{
    public const int SortOrder = 2000;
    public const string LeaveRoomText = "Leave room";
    public const string BackToLobbyText = "Back to lobby";

    private const float ButtonGap = 12f;
    private const float RowHeight = 56f;
    private const float TitleBlock = UiKit.Margin + 52f + 20f;
    private static readonly Vector2 MenuButtonSize = new(280f, 52f);
    private const float ToggleWidth = 120f;
    private const float VolumeBarWidth = 150f;
    private const float VolumeValueWidth = 60f;
    private static readonly Vector2 ToggleSize = new(ToggleWidth, 48f);
    private static readonly Vector2 StepSize = new(48f, 48f);
    private static readonly Vector2 SettingsSize = new(560f, TitleBlock + 4f * RowHeight + 20f + 52f + UiKit.Margin);
    private static readonly Vector2 FpsChipSize = new(96f, 26f);
    private const float HintHeight = 32f;
    public const string NoSoundDeviceText = "No sound device was found: the game plays silently.";

    public static PauseMenu Build(string sceneName)
    {
        var canvas = UiKit.Canvas("PauseMenu", SortOrder);
        var (leaveText, leave) = WayOut(sceneName);

        var buttons = new List<(string name, string text, bool primary)> { ("btResume", "Resume", true), ("btSettings", "Settings", false) };
        if (leaveText is not null) buttons.Add(("btLeave", leaveText, false));
        buttons.Add(("btQuit", "Quit", false));
        var menuSize = new Vector2(MenuButtonSize.X + 2f * 40f, TitleBlock + buttons.Count * (MenuButtonSize.Y + ButtonGap) - ButtonGap + UiKit.Margin);
        bool pauses = sceneName == SceneNames.Training;
        // Online the match goes on behind the menu: only training's menu says the game is paused.
        var (panel, card) = UiKit.ModalPanel(canvas, "PanelPause", pauses ? "Paused" : "Menu", "", menuSize);
        var made = new Dictionary<string, Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            var (name, text, primary) = buttons[i];
            float y = -(TitleBlock + i * (MenuButtonSize.Y + ButtonGap) + MenuButtonSize.Y / 2f);
            made[name] = UiKit.Button(card, name, text, primary, UiKit.TopCentre, new Vector2(0f, y), MenuButtonSize, NoAction);
        }
        var keys = panel.GetComponent<Panel>()!;
        keys.cancelButton = made["btResume"];

        var settings = SettingsCard(canvas);
        var menu = canvas.AddComponent(new PauseMenu
        {
            panel = panel,
            settings = settings,
            btResume = made["btResume"],
            btSettings = made["btSettings"],
            btLeave = made.GetValueOrDefault("btLeave"),
            btQuit = made["btQuit"],
            pausesGame = pauses,
            leave = leave,
        });
        FpsChip(canvas, sceneName);
        return menu;
    }

    /// <summary>The scene's way out of the pause menu: its button text and what it does.</summary>
    private static (string? text, Action? leave) WayOut(string sceneName) => sceneName switch
    {
        SceneNames.PlayGame => (LeaveRoomText, () => UICoTuong.Instance?.BackHome()),
        SceneNames.Training => (BackToLobbyText, () => UITraining.Instance?.BackOK()),
        _ => (null, null),
    };

    private static SettingsPanel SettingsCard(GameObject canvas)
    {
        // Without a sound device the sound rows still store their choice, and a line under the rows says why nothing is heard.
        bool silent = !GameContext.Current.Services.Audio.HasDevice;
        var size = SettingsSize + new Vector2(0f, silent ? HintHeight : 0f);
        var (panel, card) = UiKit.ModalPanel(canvas, "PanelSettings", "Settings", "", size);
        if (silent)
            UiKit.PlacedLabel(card, "txtNoSound", NoSoundDeviceText, UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Muted,
                UiKit.TopCentre, UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -(TitleBlock + 4f * RowHeight)), new Vector2(size.X - 2f * UiKit.Margin, HintHeight));
        var settings = card.AddComponent(new SettingsPanel
        {
            panel = panel, onColor = UiKit.Amber, offColor = UiKit.Grey, onTextColor = UiKit.Ink, offTextColor = UiKit.Paper,
        });

        // The volume row from its right edge leftwards: the value, "+", the bar, "-".
        var volume = Row(card, 0, "Sound effects", 2f * StepSize.X + VolumeBarWidth + VolumeValueWidth + 3f * ButtonGap);
        settings.txtVolume = UiKit.PlacedLabel(volume, "txtVolume", "100%", UiKit.BodySize, TextAnchor.MiddleRight, UiKit.Paper,
            UiKit.TopRight, UiKit.TopRight, UiKit.TopRight, Vector2.Zero, new Vector2(VolumeValueWidth, RowHeight));
        float x = -(VolumeValueWidth + ButtonGap);
        settings.btVolumeUp = UiKit.Button(volume, "btVolumeUp", "+", false, UiKit.TopRight, new Vector2(x - StepSize.X / 2f, -RowHeight / 2f), StepSize, NoAction);
        x -= StepSize.X + ButtonGap;
        var track = UiKit.Rect(volume, "VolumeTrack", UiKit.TopRight, new Vector2(1f, 0.5f), new Vector2(x, -RowHeight / 2f), new Vector2(VolumeBarWidth, 14f));
        UiKit.Box(track, UiKit.FieldFill, 7f);
        var fill = UiKit.Stretch(track.gameObject, "volumeBar");
        settings.volumeBar = fill.gameObject.AddComponent(new Image { color = UiKit.Amber, cornerRadius = 7f, fillMethod = FillMethod.Horizontal, fillAmount = 1f, raycastTarget = false });
        x -= VolumeBarWidth + ButtonGap;
        settings.btVolumeDown = UiKit.Button(volume, "btVolumeDown", "-", false, UiKit.TopRight, new Vector2(x - StepSize.X / 2f, -RowHeight / 2f), StepSize, NoAction);

        settings.btMute = Toggle(Row(card, 1, "Mute sound effects"), "btMute");
        settings.btFullscreen = Toggle(Row(card, 2, "Fullscreen (F11)"), "btFullscreen");
        settings.btShowFps = Toggle(Row(card, 3, "Frames a second (F3)"), "btShowFps");

        settings.btBack = UiKit.Button(card, "btBack", "Back", true, UiKit.BottomCentre,
            new Vector2(0f, UiKit.Margin + 26f), new Vector2(200f, 52f), NoAction);
        var keys = panel.GetComponent<Panel>()!;
        (keys.submitButton, keys.cancelButton) = (settings.btBack, settings.btBack);
        return settings;
    }

    /// <summary>A settings row under the title: its caption on the left, its control (of the given width) on the right.</summary>
    private static GameObject Row(GameObject card, int index, string caption, float controlWidth = ToggleWidth)
    {
        float width = SettingsSize.X - 2f * 40f;
        var row = UiKit.Rect(card, "Row" + index, UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -(TitleBlock + index * RowHeight)), new Vector2(width, RowHeight));
        // The caption gets what the control leaves of the 480-wide row, less one gap: 348 beside a
        // toggle, but only 126 beside the volume controls, so that caption has to stay short.
        UiKit.PlacedLabel(row.gameObject, "Caption", caption, UiKit.BodySize, TextAnchor.MiddleLeft, UiKit.Paper,
            UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, Vector2.Zero, new Vector2(width - controlWidth - ButtonGap, RowHeight));
        return row.gameObject;
    }

    /// <summary>
    /// Starts with the text "Off" whatever the setting is; SettingsPanel holds the button and the
    /// on and off colours to show the real state.
    /// </summary>
    private static Button Toggle(GameObject row, string name) =>
        UiKit.Button(row, name, "Off", false, UiKit.TopRight, new Vector2(-ToggleSize.X / 2f, -RowHeight / 2f), ToggleSize, NoAction);

    /// <summary>
    /// The frames-a-second chip: at the bottom centre between the battle's joysticks; in the
    /// lobby, whose panels fill the bottom centre, in the free corner under the tank.
    /// </summary>
    private static void FpsChip(GameObject canvas, string sceneName)
    {
        var (corner, position) = sceneName == SceneNames.Menu
            ? (UiKit.BottomLeft, new Vector2(UiKit.Margin, UiKit.Margin / 2f))
            : (UiKit.BottomCentre, new Vector2(0f, UiKit.Margin));
        var chip = UiKit.Rect(canvas, "Fps", corner, corner, position, FpsChipSize);
        UiKit.Box(chip, UiKit.Slate, 8f);
        var label = UiKit.Label(chip.gameObject, "txtFps", "", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Paper);
        chip.gameObject.SetActive(false);
        canvas.AddComponent(new FpsCounter { display = chip.gameObject, label = label });
    }

    // The pause menu wires its own click handlers when it wakes.
    private static void NoAction() { }
}
