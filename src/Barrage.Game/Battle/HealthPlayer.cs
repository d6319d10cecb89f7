using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;

namespace Barrage.Game.Battle;

/// <summary>A player's name and health bar, which can be hidden and shown together.</summary>
public sealed class HealthPlayer : Behaviour
{
    public Text? txtName;
    public Image? imFillHealth;
    public GameObject? HealthBar;

    /// <summary>Shows the name when asked to; otherwise the previous name stays.</summary>
    public void setName(bool show, string? name)
    {
        if (show && txtName is not null) txtName.text = name ?? "";
    }

    /// <summary>The fill fraction, limited to 0 … 1.</summary>
    public void SetHealthBar(float fill)
    {
        float value = fill > 1f ? 1f : fill > 0f ? fill : 0f;
        if (imFillHealth is not null) imFillHealth.fillAmount = value;
        Debug.Log("CHange Health Bar" + value);
    }

    public void HideCanvast() => Show(false);

    public void ShowCanvast() => Show(true);

    private void Show(bool visible)
    {
        txtName?.gameObject.SetActive(visible);
        HealthBar?.SetActive(visible);
    }
}
