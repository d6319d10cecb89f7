using Barrage.Desktop.Input;

namespace Barrage.Desktop.Tests;

/// <summary>
/// The GLFW inside the pinned raylib library is reachable: a newer Raylib-cs that moves or hides
/// these functions fails here, by name, instead of quietly losing quick clicks and presses.
/// </summary>
[Collection(RaylibInProcess.Name)]
public class GlfwInsideTests(RaylibInProcess.HiddenWindow window)
{
    [DisplayFact]
    public void The_mouse_button_callback_and_the_gamepad_reading_are_found_and_put_in_place()
    {
        window.EnsureOpen();

        Assert.Null(GlfwMouseButtons.Start());
        Assert.True(GlfwMouseButtons.Active);
        Assert.Null(GlfwGamepad.Begin());
        // This machine has no gamepad: GLFW says so rather than handing back a made-up state.
        Assert.False(GlfwGamepad.Read(0, out _));
    }

    [Fact]
    public void A_function_the_library_does_not_have_is_refused_with_its_name()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(0, GlfwInside.Function("glfwNoSuchFunction", out string? why));
        Assert.Contains("glfwNoSuchFunction", why);
    }
}
