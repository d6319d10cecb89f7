using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Barrage.Net;

/// <summary>
/// A room server's address as a player types it: HOST:PORT, where the host is a host name, an
/// IPv4 address or an IPv6 address in brackets (<c>[::1]:27960</c>). The game, the desktop program
/// and the dedicated server all read addresses and ports through this type, so they agree on
/// what is valid and say the same thing about what is not.
/// </summary>
public sealed record ServerAddress(string Host, int Port)
{
    public const int MinPort = 1;
    public const int MaxPort = 65535;

    public const int MaxHostLength = 253;
    private const int MaxLabelLength = 63;

    /// <summary>Written the way <see cref="TryParse"/> reads it back: an IPv6 host in brackets.</summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    /// <summary>
    /// Reads HOST:PORT, ignoring whitespace around it. On failure <paramref name="error"/> says what is
    /// wrong in a few lower-case words, for the caller to put after the name of its flag or field.
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out ServerAddress? address, out string error)
    {
        address = null;
        string value = text?.Trim() ?? "";
        if (value.Length == 0)
            return Fail("the address is empty", out error);

        string host, portText;
        if (value[0] == '[')
        {
            int close = value.IndexOf(']');
            if (close < 0)
                return Fail("the [ of an IPv6 address has no closing ]", out error);
            host = value[1..close];
            string rest = value[(close + 1)..];
            if (host.Length == 0)
                return Fail("the host is missing", out error);
            if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetworkV6)
                return Fail($"\"{host}\" in brackets is not an IPv6 address", out error);
            if (rest.Length == 0)
                return Fail("the port is missing", out error);
            if (rest[0] != ':')
                return Fail($"a colon and the port must follow the ], as in [::1]:{NetworkDefaults.Port}", out error);
            portText = rest[1..];
        }
        else
        {
            int colon = value.IndexOf(':');
            // Without brackets the colons of an IPv6 address could not be told from the port's.
            if (colon >= 0 && value.IndexOf(':', colon + 1) >= 0)
                return Fail($"an IPv6 address goes in brackets before the port, as in [::1]:{NetworkDefaults.Port}", out error);
            if (colon < 0)
                return Fail("the port is missing", out error);
            host = value[..colon];
            portText = value[(colon + 1)..];
            if (host.Length == 0)
                return Fail("the host is missing", out error);
            if (HostProblem(host) is { } problem)
                return Fail(problem, out error);
        }

        if (!TryParsePort(portText, out int port, out error))
            return false;
        address = new ServerAddress(host, port);
        return true;
    }

    /// <summary>Reads a port number from 1 to 65535, ignoring whitespace around it; digits only, no sign.</summary>
    public static bool TryParsePort(string? text, out int port, out string error)
    {
        port = 0;
        string value = text?.Trim() ?? "";
        if (value.Length == 0)
            return Fail("the port is missing", out error);
        if (!value.All(char.IsAsciiDigit))
            return Fail($"\"{value}\" is not a port number (a whole number from {MinPort} to {MaxPort})", out error);
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < MinPort or > MaxPort)
        {
            port = 0;
            return Fail($"port {value} is out of range ({MinPort} to {MaxPort})", out error);
        }
        error = "";
        return true;
    }

    private static string? HostProblem(string host)
    {
        if (host.Length > MaxHostLength)
            return $"the host name is longer than {MaxHostLength} characters";
        // Digits and dots alone mean an IPv4 address: a mistyped one must not pass for a host name.
        if (host.All(c => char.IsAsciiDigit(c) || c == '.'))
            return IsIPv4(host) ? null : $"\"{host}\" is not an IPv4 address (four numbers from 0 to 255)";
        foreach (string label in host.Split('.'))
        {
            bool valid = label.Length is > 0 and <= MaxLabelLength
                && label[0] != '-' && label[^1] != '-'
                && label.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
            if (!valid)
                return $"\"{host}\" is not a host name or an IP address";
        }
        return null;
    }

    // Leading zeros are refused because the system's resolver reads "010" as octal (8).
    private static bool IsIPv4(string host)
    {
        string[] parts = host.Split('.');
        return parts.Length == 4 && parts.All(part =>
            part.Length is > 0 and <= 3
            && (part.Length == 1 || part[0] != '0')
            && int.Parse(part, CultureInfo.InvariantCulture) <= 255);
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
