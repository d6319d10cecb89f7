/*
 * Sends lines to the current game's log, and silently drops them when no game is current.
 */
using Barrage.Engine.Core;

namespace Barrage.Engine.Platform;

/// <summary>The current game's debug log.</summary>
public static class Debug
{
    public static void Log(string line) => GameContext.CurrentOrNull?.Services.Log.Write(line);
    public static void LogError(string line) => GameContext.CurrentOrNull?.Services.Log.Write(line);
}
