/*
 * Turns pairs of flag and value into the run's settings, starting from defaults, and answers null
 * for input it cannot use, on which the program prints the usage and ends.
 */
using System.Globalization;

namespace Barrage.LobbyLoad;

/// <summary>The lobby load run's flags.</summary>
internal sealed record LobbyLoadOptions(int Rooms, int Servers, double ChangeSeconds, double Seconds, double LobbyKiB)
{
    public const string Usage = "usage: Barrage.LobbyLoad [--rooms 5000] [--servers 3] [--change-seconds 20] [--seconds 20] [--lobby-kib 64]";

    public static LobbyLoadOptions? Parse(string[] args)
    {
        var options = new LobbyLoadOptions(5000, 3, 20, 20, 64);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double value) || value <= 0)
                return null;
            // Counts drop their fraction, so --rooms 2.9 gives 2, and a repeated flag keeps its
            // last value.
            options = args[i] switch
            {
                "--rooms" => options with { Rooms = (int)value },
                "--servers" => options with { Servers = (int)value },
                "--change-seconds" => options with { ChangeSeconds = value },
                "--seconds" => options with { Seconds = value },
                "--lobby-kib" => options with { LobbyKiB = value },
                _ => null,
            };
            if (options == null)
                return null;
        }
        // The loop reads whole pairs only, so a trailing flag without a value is caught here.
        return args.Length % 2 == 0 ? options : null;
    }
}
