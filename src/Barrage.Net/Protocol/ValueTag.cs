namespace Barrage.Net.Protocol;

/// <summary>Type tag of a value on the wire: property values and call arguments share one encoding.</summary>
internal enum ValueTag : byte
{
    Null = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    String = 4,
    Vector3 = 5,
}
