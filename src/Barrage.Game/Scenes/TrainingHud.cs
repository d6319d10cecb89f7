using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Services;
using Barrage.Game.Training;

namespace Barrage.Game.Scenes;

/// <summary>
/// The screen of a training game: the movement joystick bottom-left, the aim joystick
/// bottom-right, the health bar top-left, the score top-centre, the way home top-right, the arrow
/// to the nearest enemy out of view, and what the score display opens: the end panel (with its
/// new-record line), the way-home question, and the praise and the half-health warning, small
/// cards under the score, clear of both joysticks and of the battle's middle, that leave by themselves.
/// </summary>
public static class TrainingHud
{
    /// <summary>Room for a title, two lines of message and a row of buttons.</summary>
    private static readonly Vector2 PanelSize = new(560f, 240f);
    /// <summary>
    /// The end panel stacks its rows and grows to hold them: title, message, the final score
    /// (large), the new-record line when the score beats the best, then its buttons.
    /// </summary>
    private const float EndPanelWidth = 560f;
    private const float FinalScoreHeight = 56f;
    private const float RecordHeight = 64f;
    /// <summary>A brief card: a heading and up to two lines of message beside a small button.</summary>
    private static readonly Vector2 BriefSize = new(640f, 104f);
    private static readonly Vector2 BriefButtonSize = new(120f, 48f);
    /// <summary>Under the score label, which ends 80 px below the top edge.</summary>
    private const float BriefTop = UiKit.Margin + 56f + 8f;
    /// <summary>The edge arrow's centre stays below the brief cards (half a marker and a gap under them).</summary>
    private const float PointerInsetTop = BriefTop + 104f + 56f;

    public sealed record Built(UITraining Display, MovementJoystick Movement, JoystickDirectionTraining Aim);

    public static Built Build()
    {
        var canvas = UiKit.Canvas("Canvas");
        var display = canvas.AddComponent(new UITraining());

        var movement = BattleJoysticks.Movement(canvas);
        var aim = BattleJoysticks.Aim(canvas, new JoystickDirectionTraining());
        EdgePointerLayout.Build(canvas, new EnemyPointer { insetTop = PointerInsetTop });
        display.imHealthTank = HealthBar(canvas);
        display.txtScore = ScoreLabel(canvas);
        UiKit.Button(canvas, "BackHomeButton", "Menu", primary: false, UiKit.TopRight,
            new Vector2(-UiKit.Margin - 70f, -UiKit.Margin - 26f), new Vector2(140f, 52f), Click(display.BackHome));

        EndPanel(canvas, display);
        display.good = Brief(canvas, "Good", "Good!", "Three more enemy tanks down. Keep it up!",
            ("CloseGood", "Go on", display.CloseGood));
        display.notice = Brief(canvas, "Notice", "Half health!", "Your tank has taken a beating. Keep away from the water and watch the sky.",
            ("CloseNotice", "Got it", display.CloseNotice));
        display.backhome = Panel(canvas, "BackHome", "Back to the menu?", "This training game will end.", PanelSize,
            ("BackOK", "Yes", true, display.BackOK), ("BackNO", "No", false, display.BackNO));
        return new Built(display, movement, aim);
    }

    private static Image HealthBar(GameObject canvas)
    {
        var frame = UiKit.Rect(canvas, "HealthBar", UiKit.TopLeft, UiKit.TopLeft, new Vector2(UiKit.Margin, -UiKit.Margin), new Vector2(360f, 48f));
        UiKit.Card(frame).raycastTarget = false;
        var label = UiKit.Rect(frame.gameObject, "HP", UiKit.TopLeft, UiKit.TopLeft, new Vector2(12f, 0f), new Vector2(48f, 48f));
        label.gameObject.AddComponent(new Text { text = "HP", fontSize = UiKit.HeadingSize, alignment = TextAnchor.MiddleLeft, color = UiKit.Paper });
        var track = UiKit.Rect(frame.gameObject, "Track", UiKit.TopLeft, UiKit.TopLeft, new Vector2(60f, -12f), new Vector2(284f, 24f));
        UiKit.Box(track, Color.FromHex("#0E131B"), 8f);
        var fill = UiKit.Stretch(track.gameObject, "imHealthTank");
        return fill.gameObject.AddComponent(new Image
        {
            color = Color.FromHex("#7BE35A"), gradientBottom = Color.FromHex("#3FA32B"), cornerRadius = 8f,
            fillMethod = FillMethod.Horizontal, fillAmount = 1f, raycastTarget = false,
        });
    }

    private static Text ScoreLabel(GameObject canvas)
    {
        var rt = UiKit.Rect(canvas, "txtScore", UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -UiKit.Margin), new Vector2(420f, 56f));
        return rt.gameObject.AddComponent(new Text
        {
            text = UITraining.ScoreText + 0, fontSize = UiKit.TitleSize, alignment = TextAnchor.MiddleCenter, color = UiKit.Paper, outline = UiKit.Outline,
        });
    }

    /// <summary>
    /// The end of the game: the final score, and under it the new-record line (hidden until the
    /// score beats the best), which is a row of the same card rather than a panel over it, so
    /// the two never cover each other and the player's next step, its buttons, stays in one place.
    /// </summary>
    private static void EndPanel(GameObject canvas, UITraining display)
    {
        var (panel, card) = UiKit.StackedModalPanel(canvas, "PanelEndGame", "Game over", "Your tank is out of action. Try again?", EndPanelWidth);
        display.PanelEndGame = panel;
        display.txtFinalScore = UiKit.StackRow(card, "txtFinalScore", FinalScoreHeight).gameObject.AddComponent(new Text
        {
            text = UITraining.ScoreText + 0, fontSize = UiKit.TitleSize, alignment = TextAnchor.MiddleCenter, color = UiKit.Amber,
        });
        display.newrecord = RecordLine(card);
        UiKit.ButtonRow(card, ("PlayAgain", "Play again", true, Click(display.PlayAgain)), ("BackOK", "Menu", false, Click(display.BackOK)));
    }

    /// <summary>"New record!" over its message, on a chip edged in amber.</summary>
    private static GameObject RecordLine(GameObject card)
    {
        var row = UiKit.StackRow(card, "NewRecord", RecordHeight);
        row.gameObject.AddComponent(new Image { color = UiKit.FieldFill, cornerRadius = UiKit.CornerRadius, borderColor = UiKit.Amber, borderWidth = 1f, raycastTarget = false });
        UiKit.PlacedLabel(row.gameObject, "Title", "New record!", UiKit.HeadingSize, TextAnchor.MiddleCenter, UiKit.Amber,
            UiKit.TopLeft, UiKit.TopRight, UiKit.TopCentre, new Vector2(0f, -4f), new Vector2(0f, 30f));
        UiKit.PlacedLabel(row.gameObject, "Message", "You beat your best training score.", UiKit.BodySize, TextAnchor.MiddleCenter, UiKit.Paper,
            UiKit.TopLeft, UiKit.TopRight, UiKit.TopCentre, new Vector2(0f, -34f), new Vector2(0f, 24f));
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    private static GameObject Panel(GameObject canvas, string name, string title, string message, Vector2 size,
        params (string name, string text, bool primary, Action onClick)[] buttons)
    {
        var (panel, card) = UiKit.ModalPanel(canvas, name, title, message, size);
        UiKit.PanelButtons(card, [.. buttons.Select(b => (b.name, b.text, b.primary, Click(b.onClick)))]);
        return panel;
    }

    /// <summary>A card that slides in under the score with no dimmer, takes the pointer only on itself, and hides after a few seconds.</summary>
    private static GameObject Brief(GameObject canvas, string name, string title, string message, (string name, string text, Action onClick) button)
    {
        var card = UiKit.Rect(canvas, name, UiKit.TopCentre, UiKit.TopCentre, new Vector2(0f, -BriefTop), BriefSize);
        UiKit.FloatingCard(card).borderColor = UiKit.Amber;
        float textWidth = BriefSize.X - 3f * 16f - BriefButtonSize.X;
        UiKit.PlacedLabel(card.gameObject, "Title", title, UiKit.HeadingSize, TextAnchor.MiddleLeft, UiKit.Amber,
            UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, new Vector2(16f, -8f), new Vector2(textWidth, 32f));
        var body = UiKit.PlacedLabel(card.gameObject, "Message", message, UiKit.BodySize, TextAnchor.UpperLeft, UiKit.Paper,
            UiKit.TopLeft, UiKit.TopLeft, UiKit.TopLeft, new Vector2(16f, -44f), new Vector2(textWidth, BriefSize.Y - 52f));
        body.wrap = true;
        UiKit.Button(card.gameObject, button.name, button.text, true, new Vector2(1f, 0.5f),
            new Vector2(-16f - BriefButtonSize.X / 2f, 0f), BriefButtonSize, Click(button.onClick));
        UiKit.FadesIn(card, 24f);
        card.gameObject.AddComponent(new BriefPanel());
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>Every button of the screen gives the click sound before it acts.</summary>
    private static Action Click(Action action) => () =>
    {
        if (SoundManager.instance is { } sound) sound.PlayAudio(sound.AudClick);
        action();
    };
}
