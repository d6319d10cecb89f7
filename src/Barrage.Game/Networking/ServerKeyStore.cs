using Barrage.Engine.Platform;
using Barrage.Net;

namespace Barrage.Game.Networking;

/// <summary>
/// The server identity keys the game trusts, by server address, kept with the preferences:
/// learned the first time the game meets a server, pinned in advance with
/// <c>--server HOST:PORT#KEY</c>, or replaced when the player trusts a changed key. The server a
/// game finds or hosts on this machine by itself is not pinned: whichever window hosts it, with
/// its own key, it is this machine.
/// </summary>
public static class ServerKeyStore
{
    public static string PreferenceKey(string host, int port) => $"ServerKey {host}:{port}";

    /// <summary>The pin for a connect: the key given on the command line, else the one kept, else none yet.</summary>
    /// <param name="serverOfThisMachine">The game plays on whichever server this machine holds (neither --server nor --host).</param>
    public static ServerKeyPin? PinFor(ConnectionSettings settings, bool serverOfThisMachine)
    {
        if (serverOfThisMachine)
            return null;
        string kept = Prefs.GetString(PreferenceKey(settings.Host, settings.Port));
        return new ServerKeyPin(settings.ServerKey?.Expected ?? (kept.Length > 0 ? kept : null));
    }

    public static void Keep(ConnectionSettings settings, string fingerprint)
    {
        Prefs.SetString(PreferenceKey(settings.Host, settings.Port), fingerprint);
        Prefs.Save();
    }
}
