using System.Numerics;

namespace Barrage.Net.Protocol;

/// <summary>Reads a relayed call's arguments as they arrived, for a server-side reader that wants one value.</summary>
public static class CallArguments
{
    /// <summary>True when the arguments are exactly one vector (the server has checked their form already).</summary>
    public static bool TryReadSingleVector3(ReadOnlySpan<byte> arguments, out Vector3 value)
    {
        value = default;
        try
        {
            var reader = new PacketReader(arguments);
            if (reader.ReadCount(ProtocolLimits.MaxCallArguments, "Call arguments") != 1)
                return false;
            if (reader.ReadValue(allowVector: true, ProtocolLimits.MaxCallArgumentsBytes) is not Vector3 vector)
                return false;
            reader.ExpectEnd();
            value = vector;
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }
}
