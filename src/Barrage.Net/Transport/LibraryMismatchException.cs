namespace Barrage.Net.Transport;

/// <summary>The network library lacks members the server reaches inside it; the message names them.</summary>
public sealed class LibraryMismatchException(string message) : Exception(message);
