namespace Barrage.Engine.Core;

/// <summary>
/// A value that the game treats as static, kept per running game. Declare one as a static field
/// and expose it through a static property; each game context holds its own copy.
/// </summary>
public sealed class ContextValue<T>
{
    private readonly int index = ContextSlots.Next();
    private readonly T initial;

    public ContextValue(T initial = default!) => this.initial = initial;

    public T Value
    {
        get => Box(GameContext.Current).Value;
        set => Box(GameContext.Current).Value = value;
    }

    public T Get(GameContext context) => Box(context).Value;

    public void Set(GameContext context, T value) => Box(context).Value = value;

    private StrongBox Box(GameContext context)
    {
        ref var slot = ref context.StaticSlot(index);
        return (StrongBox)(slot ??= new StrongBox(initial));
    }

    private sealed class StrongBox(T value) : IContextSlot
    {
        public T Value = value;

        object? IContextSlot.Content => Value;
    }
}

/// <summary>What a context sees of one slot without knowing its value's type.</summary>
internal interface IContextSlot
{
    object? Content { get; }
}

/// <summary>Hands out one slot number per context value, across all value types.</summary>
internal static class ContextSlots
{
    private static int next;

    public static int Next() => Interlocked.Increment(ref next) - 1;
}
