using System.Runtime.InteropServices;

namespace Barrage.Desktop.Input;

/// <summary>
/// GLFW's own reading of a gamepad (buttons by GLFW's standard layout, axes from -1 to 1), which
/// can be asked for at any moment, while raylib reads it once a frame. Reached through
/// <see cref="GlfwInside"/>; <see cref="Start"/> says why when it cannot be.
/// </summary>
internal static unsafe class GlfwGamepad
{
    // GLFW's standard gamepad layout.
    public const int A = 0, B = 1, Start = 7, DpadUp = 11, DpadRight = 12, DpadDown = 13, DpadLeft = 14;
    public const int RightTriggerAxis = 5;

    [StructLayout(LayoutKind.Sequential)]
    public struct State
    {
        public fixed byte buttons[15];
        public fixed float axes[6];
    }

    private static delegate* unmanaged<int, State*, int> getState;

    public static bool Active => getState != null;

    /// <summary>Finds GLFW's gamepad reading; null when found, else why not.</summary>
    public static string? Begin()
    {
        if (Active) return null;
        nint function = GlfwInside.Function("glfwGetGamepadState", out string? why);
        if (function == 0) return why;
        getState = (delegate* unmanaged<int, State*, int>)function;
        return null;
    }

    /// <summary>The pad's state now; false when there is no such gamepad.</summary>
    public static bool Read(int pad, out State state)
    {
        state = default;
        if (getState == null) return false;
        fixed (State* s = &state) return getState(pad, s) != 0;
    }
}
