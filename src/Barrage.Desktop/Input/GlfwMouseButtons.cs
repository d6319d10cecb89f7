using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>
/// Mouse button presses and releases as the window system reports them, in order. Raylib keeps
/// only each button's state once a frame, so a press and release within one frame (a touchpad
/// tap, a fast click) leave no trace there. GLFW's callback setter is reached through
/// <see cref="GlfwInside"/>; ours is put in front of raylib's, which it calls on, so raylib's own
/// states stay right. When that cannot be done, <see cref="Start"/> says why and the caller reads
/// the per-frame states as before.
/// </summary>
internal static unsafe class GlfwMouseButtons
{
    private static readonly List<(int button, bool down, Vector2 at)> events = new();
    private static delegate* unmanaged<nint, int, int, int, void> previous;

    public static bool Active { get; private set; }

    /// <summary>Puts the callback in place once the window is open; null when it is, else why not.</summary>
    public static string? Start()
    {
        if (Active) return null;
        nint setCallback = GlfwInside.Function("glfwSetMouseButtonCallback", out string? why);
        nint currentContext = GlfwInside.Function("glfwGetCurrentContext", out string? whyContext);
        if (setCallback == 0 || currentContext == 0) return why ?? whyContext;
        nint window = ((delegate* unmanaged<nint>)currentContext)();
        if (window == 0) return "no GLFW window is current";
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setCallback;
        previous = set(window, &OnButton);
        Active = true;
        return null;
    }

    /// <summary>Hands over the events since the last call, oldest first.</summary>
    public static void Drain(Action<int, bool, Vector2> handle)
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
}
