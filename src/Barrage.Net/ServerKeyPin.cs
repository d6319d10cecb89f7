namespace Barrage.Net;

/// <summary>
/// The server identity key a game expects, by its fingerprint, and the one the server showed.
/// With no expected key the game trusts the first key it meets (and should keep it); a server
/// that shows another key is refused with <see cref="DisconnectCause.ServerKeyChanged"/>.
/// </summary>
public sealed class ServerKeyPin(string? expected = null)
{
    private volatile string? seen;

    /// <summary>The fingerprint the game trusts for this server, or null on a first meeting.</summary>
    public string? Expected { get; } = expected?.ToLowerInvariant();

    /// <summary>The fingerprint of the key the server showed last, signed; null until a challenge came.</summary>
    public string? Seen
    {
        get => seen;
        internal set => seen = value;
    }

    /// <summary>True when the server showed a key that is not the expected one.</summary>
    public bool Changed => Expected != null && Seen != null && Seen != Expected;
}
