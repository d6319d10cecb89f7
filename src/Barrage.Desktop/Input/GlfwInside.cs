namespace Barrage.Desktop.Input;

/// <summary>
/// The functions of the GLFW linked inside the native raylib library of Raylib-cs 7.0.2 (raylib
/// 5.5), which that library keeps hidden: raylib reads mouse buttons and gamepads only once a
/// frame, and what happens between two frames is reached only through GLFW itself. The address
/// of a hidden function is its place in the library's symbol table (.symtab) relative to an
/// exported function, both read from the file the process loaded. Checked once, at the first
/// lookup; a missing piece is told with its name, and the callers then keep to raylib's own
/// once-a-frame states. Another Raylib-cs version must be checked again before it is pinned.
/// </summary>
internal static class GlfwInside
{
    private const string Library = "raylib";
    private const string Anchor = "InitWindow";

    private static readonly Lazy<(nint baseAddress, Dictionary<string, ulong> symbols)?> table = new(Load);
    private static string? failure;

    /// <summary>The address of a GLFW function, or zero with the reason why not.</summary>
    public static nint Function(string name, out string? why)
    {
        why = null;
        if (table.Value is not var (baseAddress, symbols))
        {
            why = failure;
            return 0;
        }
        if (symbols.TryGetValue(name, out ulong value)) return baseAddress + (nint)value;
        why = $"{name} is not in the symbol table of the raylib library";
        return 0;
    }

    private static (nint, Dictionary<string, ulong>)? Load()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("GLFW's own functions are looked up on Linux only");
            var library = System.Runtime.InteropServices.NativeLibrary.Load(Library, typeof(Raylib_cs.Raylib).Assembly, null);
            nint anchor = System.Runtime.InteropServices.NativeLibrary.GetExport(library, Anchor);
            if (LoadedPath() is not { } path) return Fail("the loaded raylib library was not found in /proc/self/maps");
            var symbols = ElfSymbols.Read(path);
            if (!symbols.TryGetValue(Anchor, out ulong anchorValue)) return Fail($"{Anchor} is not in the symbol table of {path}");
            return (anchor - (nint)anchorValue, symbols);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or BadImageFormatException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }
    }

    private static (nint, Dictionary<string, ulong>)? Fail(string why)
    {
        failure = why;
        return null;
    }

    private static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.AsSpan(slash).EndsWith("libraylib.so", StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}
