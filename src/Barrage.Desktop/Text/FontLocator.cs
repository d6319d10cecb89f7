using System.Diagnostics;

namespace Barrage.Desktop.Text;

/// <summary>
/// Finds the font files of the chain with fontconfig: a Latin font first, then one that covers
/// Chinese, Japanese and Korean, then one with emoji (nick names and chat carry them). Collections
/// (.ttc) are skipped because they do not load, and so are colour emoji fonts: their glyphs are
/// bitmaps that the window library's TrueType rasteriser draws blank.
/// </summary>
public static class FontLocator
{
    private static readonly string[] LatinFamilies = ["DejaVu Sans"];
    private static readonly string[] CjkFamilies = ["Droid Sans Fallback", "Noto Sans CJK SC", "WenQuanYi Zen Hei"];
    private static readonly string[] EmojiFamilies = ["Symbola"];

    // Where Debian and Ubuntu put the three fonts, for machines without fontconfig's tools.
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
    ];

    /// <summary>Font file paths in fallback order, without duplicates.</summary>
    public static IReadOnlyList<string> FindChain()
    {
        var files = new List<string>();
        foreach (string family in LatinFamilies) AddLoadable(files, Run("fc-match", "-f", "%{file}", family));
        foreach (string family in CjkFamilies)
        {
            string? match = Run("fc-list", "-f", "%{file}\n", family)?.Split('\n').FirstOrDefault(IsLoadable);
            AddLoadable(files, match);
        }
        AddLoadable(files, Run("fc-list", "-f", "%{file}\n", ":lang=zh")?.Split('\n').FirstOrDefault(IsLoadable));
        foreach (string family in EmojiFamilies)
            AddLoadable(files, Run("fc-list", "-f", "%{file}\n", family)?.Split('\n').FirstOrDefault(IsLoadable));
        foreach (string known in KnownFiles) AddLoadable(files, known);
        return files;
    }

    private static void AddLoadable(List<string> files, string? path)
    {
        if (path is null || !IsLoadable(path) || files.Contains(path)) return;
        files.Add(path);
    }

    private static bool IsLoadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig is not installed
        }
    }
}
