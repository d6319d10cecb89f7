using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Barrage.LoadTest;

/// <summary>
/// The UDP socket under a LiteNetLib manager, so a client thread can wait on it. The library keeps
/// it private; the load tool reads the field by reflection, for this pinned version of the library.
/// </summary>
internal static class LibrarySocket
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    public static nint HandleOf(LiteNetManager manager)
    {
        var socket = typeof(LiteNetManager).GetFields(Fields)
            .Where(f => f.FieldType == typeof(Socket))
            .Select(f => f.GetValue(manager) as Socket)
            .FirstOrDefault(s => s != null)
            ?? throw new InvalidOperationException("The LiteNetLib manager has no socket the load tool can find; has the library changed?");
        return socket.Handle;
    }

    /// <summary>The manager a transport of ours holds, found by its type.</summary>
    public static LiteNetManager ManagerOf(object owner) =>
        owner.GetType().GetFields(Fields).Where(f => f.FieldType == typeof(LiteNetManager))
            .Select(f => f.GetValue(owner) as LiteNetManager).FirstOrDefault(m => m != null)
        ?? throw new InvalidOperationException($"{owner.GetType().Name} holds no LiteNetLib manager the load tool can find.");
}
