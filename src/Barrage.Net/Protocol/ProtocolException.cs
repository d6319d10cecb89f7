namespace Barrage.Net.Protocol;

/// <summary>A message broke the protocol: wrong layout, unknown tag or a field over its bound.</summary>
public sealed class ProtocolException(string message) : Exception(message);
