using Barrage.Engine.Core;
using Barrage.Engine.Graphics;

namespace Barrage.Game.Battle;

/// <summary>
/// A hit shows on a tank as a white silhouette for two frames. The flag keeps its colours, and
/// what hangs under <see cref="skip"/> (the flight-path dots) is left alone.
/// </summary>
public sealed class HitFlash : Behaviour
{
    public const int Frames = 2;

    public SpriteRenderer? keep;
    public GameObject? skip;

    private readonly List<SpriteRenderer> renderers = new();
    private int flashedAt = -1;

    protected override void Update()
    {
        if (flashedAt < 0 || Time.frameCount < flashedAt + Frames) return;
        flashedAt = -1;
        foreach (var r in renderers) r.flashFrames = 0;
    }

    /// <summary>Turns the tank white from this frame's picture on.</summary>
    public void Flash()
    {
        renderers.Clear();
        Collect(gameObject);
        foreach (var r in renderers) r.flashFrames = Frames;
        flashedAt = Time.frameCount;
    }

    private void Collect(GameObject obj)
    {
        if (obj == skip) return;
        obj.GetComponents(renderers);
        if (keep is not null) renderers.Remove(keep);
        foreach (var child in obj.transform.Children) Collect(child.gameObject);
    }
}
