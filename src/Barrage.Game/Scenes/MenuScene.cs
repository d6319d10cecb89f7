/*
 * Builds a small test screen in one call to Build: camera, canvas, sky, a centred panel and a
 * notice above it. The static import of UiKit lets its helpers be called by bare name. Heading and
 * NameField fill the panel from the top at fixed offsets, and FieldText makes both texts of the
 * field. The button comes last because its click handler captures the notice component, which must
 * already have its panel, label and rest position.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Lobby.Placeholder;
using static Barrage.Game.Scenes.UiKit;

namespace Barrage.Game.Scenes;

/// <summary>
/// The lobby scene, for now a placeholder that shows the window works: the sky, a slate panel
/// with the title, the best training score and a name field, and a button that pops up a notice.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The three seconds are only words here; nothing in Build passes a duration, so a change to
    /// how long PlaceholderNotice stays open needs a change to this text too.
    /// </summary>
    public const string NoticeText = "Hello! This notice closes by itself in 3 seconds.";

    private static readonly Color SkyTop = Color.FromHex("#3A7BD5");
    private static readonly Color SkyHorizon = Color.FromHex("#A8E0FF");
    private static readonly Color FieldFill = Color.FromHex("#2A3546");
    private static readonly Color Muted = Color.FromHex("#9AA8BC");
    private static readonly Vector2 PanelSize = new(560f, 320f);
    /// <summary>
    /// Leaves 24 free on each side of the 560-wide panel.
    /// </summary>
    private const float RowWidth = 512f;
    private const float FieldTextInset = 16f;

    public static void Build(GameContext context)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().backgroundColor = SkyTop;

        var canvas = Canvas("Canvas");
        var sky = Box(Stretch(canvas, "Sky"), SkyTop, radius: 0f);
        sky.gradientBottom = SkyHorizon;

        var panel = Rect(canvas, "MenuPanel", Centre, Centre, Vector2.Zero, PanelSize);
        Card(panel);
        Heading(panel.gameObject, "Title", "Barrage", TitleSize, Margin, 52f);
        // Title, score and field are stacked by hand: the title ends at Margin + 52, the score
        // runs from Margin + 64 to Margin + 100, and the field starts at Margin + 124. A taller
        // row means moving those below it.
        var score = Heading(panel.gameObject, "HighScore", PlaceholderHighScore.Caption + "0", HeadingSize, Margin + 64f, 36f);
        panel.gameObject.AddComponent<PlaceholderHighScore>().label = score;
        NameField(panel.gameObject);

        var holder = Stretch(canvas, "Notice").gameObject;
        var noticePanel = Rect(holder, "NoticePanel", TopCentre, TopCentre, new Vector2(0f, -Margin), new Vector2(600f, 56f));
        Card(noticePanel);
        Label(noticePanel.gameObject, "Text", "", BodySize, TextAnchor.MiddleCenter);
        // On the full-size holder and not on the panel, so the component does not depend on the
        // panel being active.
        var notice = holder.AddComponent<PlaceholderNotice>();
        notice.panel = noticePanel;
        notice.label = noticePanel.gameObject.GetComponentInChildren<Text>();
        // The same y the panel is created with, so the notice comes to rest where it was laid out.
        notice.restY = -Margin;

        Button(panel.gameObject, "NoticeButton", "Show a notice", primary: true, BottomCentre,
            new Vector2(0f, Margin + 28f), new Vector2(260f, 56f), () => notice.Show(NoticeText));
    }

    private static Text Heading(GameObject panel, string name, string text, float size, float fromTop, float height)
    {
        var rt = Rect(panel, name, TopCentre, TopCentre, new Vector2(0f, -fromTop), new Vector2(RowWidth, height));
        return rt.gameObject.AddComponent(new Text { text = text, fontSize = size, alignment = TextAnchor.MiddleCenter, color = Paper });
    }

    /// <summary>A name field: typed text on a darker slate, clipped to the field.</summary>
    private static void NameField(GameObject panel)
    {
        var field = Rect(panel, "NameField", TopCentre, TopCentre, new Vector2(0f, -(Margin + 124f)), new Vector2(360f, 48f));
        var image = Box(field, FieldFill, radius: 8f, raycast: true);
        image.borderColor = SlateBorder;
        image.borderWidth = 1f;
        field.gameObject.AddComponent<Mask>();
        var placeholder = FieldText(field.gameObject, "Placeholder", "Người chơi", Muted);
        var typed = FieldText(field.gameObject, "Text", "", Paper);
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = typed;
        input.placeholder = placeholder;
        // Separate from LobbyLayout.NameLimit, which is 16; changing one does not change the
        // other.
        input.characterLimit = 24;
    }

    private static Text FieldText(GameObject field, string name, string text, Color color)
    {
        var label = Label(field, name, text, BodySize, TextAnchor.MiddleCenter, color);
        // A name is one line: without wrapping, a long one runs past the sides and is cut by the
        // field's mask.
        label.wrap = false;
        // A negative size on a stretched rect shrinks it: 16 off each side leaves 328 of the
        // field's 360 units.
        label.rectTransform.sizeDelta = new Vector2(-2f * FieldTextInset, 0f);
        return label;
    }
}
