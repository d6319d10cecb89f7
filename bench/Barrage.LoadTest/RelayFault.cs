namespace Barrage.LoadTest;

/// <summary>
/// A fault the raw relay can be told to make in every 33rd state it relays, to show that the tool's
/// checks catch a server that loses, repeats or crosses messages.
/// </summary>
internal enum RelayFault
{
    None,

    /// <summary>Passes it to nobody: 1 in 33 states lost, 2.7 % of all deliveries at the game's rates.</summary>
    Drop,

    /// <summary>Passes it to the partner twice.</summary>
    Duplicate,

    /// <summary>Passes it to a player of another room instead of the partner.</summary>
    Cross,
}
