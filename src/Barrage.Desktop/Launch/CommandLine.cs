/*
 * Turns the argument list into one `LaunchOptions` in a single left-to-right pass. Switches that
 * stand alone are applied at once; the others take the next argument as their value, which is
 * checked here or by the server address and identity helpers. Game settings gather in a separate
 * record that joins the options only after the loop, where the rule spanning two flags is also
 * checked. The first problem ends the pass with a message, and a repeated flag keeps its last
 * value.
 */
using System.Globalization;
using Barrage.Net;
using Barrage.Net.Hosting;

namespace Barrage.Desktop.Launch;

/// <summary>Reads the command line into launch options; any unknown flag or bad value is an error.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Barrage [--profile NAME] [--log] [--scene NAME] [--size WIDTHxHEIGHT] [--frames N --screenshot PATH] " +
        "[--server HOST:PORT[#KEY]] [--host PORT] [--room NAME] [--record FOLDER] [--offline] [--no-host]";

    /// <summary>
    /// On false, `options` may be half filled: after "--log --offline --bogus" it has Log set, but
    /// its Game is still the default one.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var game = options.Game;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            switch (flag)
            {
                case "--log": options = options with { Log = true }; continue;
                case "--offline": game = game with { Offline = true }; continue;
                case "--no-host": game = game with { NoAdvertHost = true }; continue;
            }
            // Tested before the value is looked for, so an unknown flag in last place is reported
            // as unknown, not as lacking a value.
            if (!IsValueFlag(flag))
            {
                error = $"unknown option \"{flag}\"";
                return false;
            }
            // An empty argument counts as missing, but one that looks like a flag is taken as the
            // value: "--room --log" names the room "--log".
            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                error = $"{flag} needs a value";
                return false;
            }
            string value = args[++i];
            switch (flag)
            {
                case "--profile":
                    options = options with { Profile = value };
                    break;
                case "--scene":
                    game = game with { FirstScene = value };
                    break;
                case "--room":
                    game = game with { Room = value };
                    break;
                case "--record":
                    game = game with { RecordFolder = value };
                    break;
                case "--size":
                    if (!TryWindowSize(value, out int width, out int height))
                    {
                        error = $"--size needs WIDTHxHEIGHT of at least {LaunchOptions.MinimumWindowWidth}x{LaunchOptions.MinimumWindowHeight}, not \"{value}\"";
                        return false;
                    }
                    options = options with { WindowWidth = width, WindowHeight = height, WindowSizeGiven = true };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!TryWholeNumber(value, 1, 1_000_000, out int frames))
                    {
                        error = $"--frames needs a whole number from 1 to 1000000, not \"{value}\"";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--host":
                    if (!ServerAddress.TryParsePort(value, out int port, out _))
                    {
                        error = $"--host needs a port from 1 to 65535, not \"{value}\"";
                        return false;
                    }
                    game = game with { HostPort = port };
                    break;
                case "--server":
                    // Splits at the first '#'. Without one the key stays null and the fingerprint
                    // check is skipped.
                    int hash = value.IndexOf('#');
                    string? key = hash < 0 ? null : value[(hash + 1)..].Trim();
                    if (!ServerAddress.TryParse(hash < 0 ? value : value[..hash], out var address, out string reason))
                    {
                        error = $"--server needs HOST:PORT, not \"{value}\": {reason}";
                        return false;
                    }
                    if (key is not null && !ServerIdentity.IsFingerprint(key))
                    {
                        error = $"--server needs HOST:PORT#KEY with the server's key as its 64 hex digits, not \"{key}\"";
                        return false;
                    }
                    game = game with { Server = address.ToString(), ServerKey = key?.ToLowerInvariant() };
                    break;
            }
        }
        // `with` makes copies, so the changes to `game` reach the caller only through this
        // assignment.
        options = options with { Game = game };
        // Checked after the loop so that the two flags may come in either order; --frames alone is
        // accepted.
        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            error = "--screenshot needs --frames N";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Keep in step with the second switch: a flag listed only here would swallow its value without
    /// effect, and one with only a case there is refused as unknown.
    /// </summary>
    private static bool IsValueFlag(string flag) =>
        flag is "--profile" or "--scene" or "--size" or "--room" or "--record" or "--screenshot" or "--frames" or "--host" or "--server";

    /// <summary>
    /// `NumberStyles.None` admits digits only, so signs, spaces and separators fail, as does a
    /// number too large for an int.
    /// </summary>
    private static bool TryWholeNumber(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool TryWindowSize(string text, out int width, out int height)
    {
        // Set first because the && chain may stop before either out parameter is assigned.
        width = height = 0;
        // "1280x720" splits at index 4 into 1280 and 720; "800x600x2" fails because its second
        // part is "600x2".
        int x = text.IndexOf('x');
        return x > 0
            && TryWholeNumber(text[..x], LaunchOptions.MinimumWindowWidth, 16384, out width)
            && TryWholeNumber(text[(x + 1)..], LaunchOptions.MinimumWindowHeight, 16384, out height);
    }
}
