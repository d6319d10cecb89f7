using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Engine.Graphics;
using Barrage.Engine.UI;
using Barrage.Game.Lobby.Placeholder;

namespace Barrage.Game.Scenes;

/// <summary>
/// The lobby scene, for now a placeholder that shows the window works: the sky, a slate panel
/// with the title, the best training score and a name field, and a button that pops up a notice.
/// </summary>
public static class MenuScene
{
    private const float Margin = 24f;
    private const float TitleSize = 40f;
    private const float HeadingSize = 24f;
    private const float BodySize = 18f;
    private const float Radius = 12f;

    private static readonly Color SkyTop = Color.FromHex("#3A7BD5");
    private static readonly Color SkyHorizon = Color.FromHex("#A8E0FF");
    private static readonly Color Slate = Color.FromHex("#1E2633", 0.92f);
    private static readonly Color SlateBorder = Color.FromHex("#3C4A60");
    private static readonly Color FieldFill = Color.FromHex("#2A3546");
    private static readonly Color Amber = Color.FromHex("#FFB020");
    private static readonly Color Ink = Color.FromHex("#1E2633");
    private static readonly Color NearWhite = Color.FromHex("#F2F5FA");
    private static readonly Color Muted = Color.FromHex("#9AA8BC");

    public const string NoticeText = "Hello! This notice closes by itself in 3 seconds.";

    public static void Build(GameContext context)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().backgroundColor = SkyTop;

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        var sky = Box("Sky", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var skyImage = sky.AddComponent<Image>();
        skyImage.color = SkyTop;
        skyImage.gradientBottom = SkyHorizon;
        skyImage.raycastTarget = false;

        var panel = Box("MenuPanel", canvas, Centre, Centre, Centre, Vector2.Zero, new Vector2(560f, 320f));
        Panel(panel, Slate);
        Label("Title", panel, "Barrage", TitleSize, Top(Margin, 52f), NearWhite);
        var score = Label("HighScore", panel, PlaceholderHighScore.Caption + "0", HeadingSize, Top(Margin + 64f, 36f), NearWhite);
        panel.AddComponent<PlaceholderHighScore>().label = score;
        NameField(panel);

        var button = Box("NoticeButton", panel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, Margin), new Vector2(260f, 56f));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.color = Amber;
        buttonImage.cornerRadius = Radius;
        Label("Label", button, "Show a notice", HeadingSize, Fill(), Ink, TextAnchor.MiddleCenter);
        var click = button.AddComponent<Button>();

        var holder = Box("Notice", canvas, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        var noticePanel = Box("NoticePanel", holder, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(600f, 56f));
        Panel(noticePanel, Slate);
        var noticeText = Label("Text", noticePanel, "", BodySize, Fill(Margin), NearWhite, TextAnchor.MiddleCenter);
        var notice = holder.AddComponent<PlaceholderNotice>();
        notice.panel = noticePanel.GetComponent<RectTransform>();
        notice.label = noticeText;
        notice.restY = -Margin;
        click.onClick.AddListener(() => notice.Show(NoticeText));
    }

    private static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>A name field: typed text on a darker slate, clipped to the field.</summary>
    private static void NameField(GameObject panel)
    {
        var field = Box("NameField", panel, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -(Margin + 124f)), new Vector2(360f, 48f));
        var image = field.AddComponent<Image>();
        image.color = FieldFill;
        image.cornerRadius = 8f;
        image.borderColor = SlateBorder;
        image.borderWidth = 1f;
        field.AddComponent<Mask>();
        var placeholder = Label("Placeholder", field, "Người chơi", BodySize, Fill(16f), Muted);
        var typed = Label("Text", field, "", BodySize, Fill(16f), NearWhite);
        var input = field.AddComponent<InputField>();
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.characterLimit = 24;
    }

    private static void Panel(GameObject obj, Color fill)
    {
        var image = obj.AddComponent<Image>();
        image.color = fill;
        image.cornerRadius = Radius;
        image.borderColor = SlateBorder;
        image.borderWidth = 1f;
        image.shadow = true;
    }

    private static Text Label(string name, GameObject parent, string text, float size, Placement at, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = Box(name, parent, at.AnchorMin, at.AnchorMax, at.Pivot, at.Position, at.Size);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    private static GameObject Box(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        var rt = obj.AddComponent<RectTransform>().Anchor(anchorMin, anchorMax, pivot);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return obj;
    }

    /// <summary>A strip across the top of the parent, inset by the margin on the sides.</summary>
    private static Placement Top(float fromTop, float height) =>
        new(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -fromTop), new Vector2(-2f * Margin, height));

    /// <summary>The whole parent, inset on the left and right.</summary>
    private static Placement Fill(float inset = 0f) =>
        new(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2f * inset, 0f));

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size);
}
