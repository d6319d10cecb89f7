using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>
/// Mouse button presses and releases as the window system reports them, in order. Raylib keeps
/// only each button's state once a frame, so a press and release within one frame (a touchpad
/// tap, a fast click) leave no trace there. The GLFW inside Raylib-cs 7.0.2's native library
/// (raylib 5.5) is linked in with hidden symbols: its callback setter is found through the
/// library's symbol table, relative to an exported function, and ours is put in front of
/// raylib's, which it calls on. When anything of that is missing, <see cref="Start"/> says why
/// and the caller reads the per-frame states as before.
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private const string Library = "raylib";
    private const string Anchor = "InitWindow";
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";

    private static readonly List<(int button, bool down, System.Numerics.Vector2 at)> events = new();
    private static delegate* unmanaged<nint, int, int, int, void> previous;

    public static bool Active { get; private set; }

    /// <summary>Puts the callback in place after the window opened; null when it is, else why not.</summary>
    public static string? Start()
    {
        if (Active) return null;
        try
        {
            if (!OperatingSystem.IsLinux()) return "button events are read this way on Linux only";
            var library = NativeLibrary.Load(Library, typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(library, Anchor);
            string? path = LoadedPath();
            if (path is null) return "the loaded raylib library was not found in /proc/self/maps";
            var symbols = ElfSymbols.Read(path, Anchor, SetCallback, CurrentContext);
            foreach (var name in new[] { Anchor, SetCallback, CurrentContext })
                if (!symbols.ContainsKey(name)) return $"{name} is not in the symbol table of {path}";
            nint baseAddress = anchor - (nint)symbols[Anchor];
            var getContext = (delegate* unmanaged<nint>)(baseAddress + (nint)symbols[CurrentContext]);
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(baseAddress + (nint)symbols[SetCallback]);
            nint window = getContext();
            if (window == 0) return "no GLFW window is current";
            previous = set(window, &OnButton);
            Active = true;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>Hands over the events since the last call, oldest first.</summary>
    public static void Drain(Action<int, bool, System.Numerics.Vector2> handle)
    {
        foreach (var (button, down, at) in events) handle(button, down, at);
        events.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The cursor callback runs in order with this one, so the position is where the press happened.
        events.Add((button, action != 0, Raylib.GetMousePosition()));
        if (previous != null) previous(window, button, action, mods);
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
