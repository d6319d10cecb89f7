/*
 * Checks the health display above a player, without a scene: the bar's fill limits and the showing
 * and hiding of name and bar. Each test enters a game's context before Display builds the objects,
 * and leaves it before the game is disposed.
 */
using Barrage.Engine.Core;
using Barrage.Engine.UI;
using Barrage.Game.Battle;

namespace Barrage.Game.Tests.Battle;

public class HealthPlayerTests
{
    /// <summary>
    /// NaN has its own row because it passes through a plain clamp unchanged; here it must empty
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(float.NaN, 0f)]
    public void The_bar_shows_the_fill_limited_to_zero_to_one(float fill, float shown)
    {
        using var game = new Engine.Core.Game();
        using var scope = game.Context.Enter();
        var display = Display();

        display.SetHealthBar(fill);

        Assert.Equal(shown, display.imFillHealth!.fillAmount, 0.0001f);
    }

    /// <summary>
    /// The second name comes with false, so the text must remain "Lan".
    /// </summary>
    [Fact]
    public void A_name_changes_only_when_shown_and_hiding_takes_name_and_bar_together()
    {
        using var game = new Engine.Core.Game();
        using var scope = game.Context.Enter();
        var display = Display();

        display.setName(true, "Lan");
        display.setName(false, "Minh");
        display.HideCanvast();

        Assert.Equal("Lan", display.txtName!.text);
        Assert.False(display.txtName.gameObject.activeSelf);
        Assert.False(display.HealthBar!.activeSelf);
        display.ShowCanvast();
        Assert.True(display.txtName.gameObject.activeSelf && display.HealthBar.activeSelf);
    }

    private static HealthPlayer Display()
    {
        var root = new GameObject("HealthPlayer");
        // The fill image hangs under the bar, while the name is the bar's sibling and has to be
        // hidden separately.
        var bar = new GameObject("HealthBar", root);
        return root.AddComponent(new HealthPlayer
        {
            txtName = new GameObject("txtName", root).AddComponent(new Text()),
            imFillHealth = new GameObject("imFillHealth", bar).AddComponent(new Image()),
            HealthBar = bar,
        });
    }
}
