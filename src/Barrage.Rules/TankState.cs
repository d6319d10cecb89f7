using System.Buffers.Binary;
using System.Numerics;

namespace Barrage.Rules;

/// <summary>
/// What a duel tank's owner streams: its position, its facing (1 right, -1 left) and the cannon's
/// world angle in degrees, as little-endian floats in that order.
/// </summary>
public readonly record struct TankState(Vector3 Position, float Facing, float CanonAngle)
{
    public const int Size = 20;

    public Vector2 Place => new(Position.X, Position.Y);

    /// <summary>False for a state that is too short or holds a value that is not a finite number.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out TankState state)
    {
        state = default;
        if (data.Length < Size) return false;
        Span<float> values = stackalloc float[5];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]);
            if (!float.IsFinite(values[i])) return false;
        }
        state = new TankState(new Vector3(values[0], values[1], values[2]), values[3] < 0f ? -1f : 1f, values[4]);
        return true;
    }

    /// <summary>Writes the position over the first twelve bytes of a state, leaving the rest as it was.</summary>
    public static void WritePosition(Span<byte> data, Vector3 position)
    {
        BinaryPrimitives.WriteSingleLittleEndian(data, position.X);
        BinaryPrimitives.WriteSingleLittleEndian(data[4..], position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(data[8..], position.Z);
    }
}
