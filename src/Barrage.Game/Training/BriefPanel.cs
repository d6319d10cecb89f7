using Barrage.Engine.Core;

namespace Barrage.Game.Training;

/// <summary>
/// Hides a small notice a few seconds after it was shown, so praise and warnings over the battle
/// come and go without the player having to close them while enemies keep firing.
/// </summary>
public sealed class BriefPanel : Behaviour
{
    public const float ShownSeconds = 3f;

    public float seconds = ShownSeconds;

    private int lastFrame = -2;
    private float elapsed;

    protected override void Update()
    {
        if (lastFrame != Time.frameCount - 1) elapsed = 0f;
        lastFrame = Time.frameCount;
        elapsed += Time.deltaTime;
        if (elapsed >= seconds) gameObject.SetActive(false);
    }
}
