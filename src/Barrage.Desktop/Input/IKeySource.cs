namespace Barrage.Desktop.Input;

/// <summary>
/// The window library's keyboard as the key reader needs it: the queue of key presses since the
/// last frame, the queue of typed characters, and each key's state now. Keys are the library's codes.
/// </summary>
internal interface IKeySource
{
    /// <summary>The next key pressed since the last frame, oldest first; 0 when the queue is empty.</summary>
    int NextKeyPressed();

    /// <summary>The next typed character (a codepoint), oldest first; 0 when the queue is empty.</summary>
    int NextCharPressed();

    bool IsKeyDown(int key);

    /// <summary>The key, held, repeated during the last frame.</summary>
    bool IsKeyRepeated(int key);
}
