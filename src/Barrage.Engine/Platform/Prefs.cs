/*
 * Forwards static calls to the current game's store; setters change memory only, and Save writes
 * the file, if the store has one.
 */
using Barrage.Engine.Core;

namespace Barrage.Engine.Platform;

/// <summary>The current game's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each use, not cached, so calls follow a change of current game.
    /// </summary>
    private static PreferenceStore Store => GameContext.Current.Services.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>
    /// Drops any string under the same key, so GetString then returns its default.
    /// </summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();
    public static void DeleteAll() => Store.DeleteAll();
}
