using Barrage.Net.Protocol;

namespace Barrage.Net.Client;

/// <summary>
/// View ids the server handed this player for the current room. Spawning takes one at once, and
/// the pool asks for the next block while half a block is still left.
/// </summary>
internal sealed class ViewIdPool
{
    private readonly Queue<(int First, int Count)> blocks = new();
    private int next;
    private int end;

    public bool RequestPending { get; set; }

    public int Remaining => end - next + blocks.Sum(b => b.Count);

    public bool WantsMore => !RequestPending && Remaining < ProtocolLimits.ViewIdBlockSize / 2;

    public void Clear()
    {
        blocks.Clear();
        next = end = 0;
        RequestPending = false;
    }

    public void Add(int first, int count)
    {
        RequestPending = false;
        if (count > 0)
            blocks.Enqueue((first, count));
    }

    public bool TryTake(out int viewId)
    {
        if (next == end && blocks.TryDequeue(out var block))
            (next, end) = (block.First, block.First + block.Count);
        viewId = next < end ? next++ : 0;
        return viewId != 0;
    }
}
