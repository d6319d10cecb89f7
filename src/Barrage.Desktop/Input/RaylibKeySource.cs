/*
 * Forwards each call straight to raylib and keeps no state, casting the plain int codes to
 * KeyboardKey where a key is named.
 */
using Raylib_cs;

namespace Barrage.Desktop.Input;

/// <summary>The raylib window's keyboard queues and key states.</summary>
internal sealed class RaylibKeySource : IKeySource
{
    public int NextKeyPressed() => Raylib.GetKeyPressed();

    public int NextCharPressed() => Raylib.GetCharPressed();

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsKeyRepeated(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);
}
