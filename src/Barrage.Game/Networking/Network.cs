/*
 * Forwards static calls to the NetworkService stored for the current game context; without one,
 * reads give null, false or an empty string, and actions do nothing.
 */
using System.Numerics;
using Barrage.Engine.Core;
using Barrage.Net.Client;

namespace Barrage.Game.Networking;

/// <summary>The current game's connection to the room service, as the behaviours reach it.</summary>
public static class Network
{
    private static readonly ContextValue<NetworkService?> service = new();

    public static NetworkService? Service
    {
        // Looks the context up first, so a read outside a running game gives null.
        get => GameContext.CurrentOrNull is { } c ? service.Get(c) : null;
        set => service.Value = value;
    }

    public static NetworkClient? Client => Service?.Client;

    public static bool IsMasterClient => Service?.IsMasterClient ?? false;

    public static bool InRoom => Client?.InRoom ?? false;

    public static Barrage.Net.Client.Room? CurrentRoom => Client?.CurrentRoom;

    public static Player? LocalPlayer => Client?.LocalPlayer;

    public static string NickName
    {
        get => Client?.NickName ?? "";
        // A name set before there is a client is dropped, not kept for later.
        set { if (Client is { } c) c.NickName = value; }
    }

    /// <summary>
    /// Also null when the client's Spawn returns view id 0 or the template is unknown here.
    /// </summary>
    public static GameObject? Instantiate(string template, Vector3 position, Vector3 rotation) =>
        Service?.Instantiate(template, position, rotation);

    /// <summary>
    /// Only asks for removal; the service destroys the object in OnObjectRemoved. False for a
    /// target without a view id above 0.
    /// </summary>
    public static bool Destroy(GameObject target) => Service?.Destroy(target) ?? false;
}
