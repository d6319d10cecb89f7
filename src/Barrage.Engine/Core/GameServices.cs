using Barrage.Engine.Audio;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;

namespace Barrage.Engine.Core;

/// <summary>What the host machine lends a game: randomness, log, preferences, device, audio and text measure.</summary>
public sealed class GameServices
{
    public GameRandom Random { get; init; } = new();
    public IGameLog Log { get; init; } = new MemoryLog();
    public PreferenceStore Prefs { get; init; } = PreferenceStore.InMemory();
    public IDeviceServices Device { get; init; } = new HeadlessDevice();
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    public ITextMeasure TextMeasure { get; init; } = EstimatedTextMeasure.Instance;
}
