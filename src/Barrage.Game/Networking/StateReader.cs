using System.Buffers.Binary;
using System.Numerics;

namespace Barrage.Game.Networking;

/// <summary>
/// Reads an observed state. A state that ends early reads zeros and marks itself short, so a
/// broken packet from a peer can never throw into the game.
/// </summary>
public ref struct StateReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public StateReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        IsShort = false;
    }

    /// <summary>True once a read ran past the end of the state.</summary>
    public bool IsShort { get; private set; }

    public int ReadInt()
    {
        if (position + 4 > data.Length) return Short();
        int value = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        position += 4;
        return value;
    }

    public float ReadFloat()
    {
        if (position + 4 > data.Length) return Short();
        float value = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        return float.IsFinite(value) ? value : 0f;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    private int Short()
    {
        IsShort = true;
        position = data.Length;
        return 0;
    }
}
