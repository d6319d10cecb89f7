/*
 * Selects which callback the server's poll raises for a queued event.
 */
namespace Barrage.Net.Transport;

internal enum InMemoryEventKind
{
    Connected,
    Message,
    Disconnected,
}
