namespace Barrage.LoadTest;

/// <summary>One client's numbering of what it sends: a stream of states and a stream of calls, each counted from 0.</summary>
internal sealed class TrafficSource(int sender)
{
    private int nextState;
    private int nextCall;

    public int Sender => sender;

    public TrafficStamp Next(TrafficKind kind, long sentTicks, bool measured) =>
        new(sentTicks, sender, kind == TrafficKind.State ? nextState++ : nextCall++, measured);
}
