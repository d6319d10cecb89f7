using Barrage.Net;
using Barrage.Net.Client;

namespace Barrage.Game.Tests.Support;

/// <summary>The room server that networked test games play on: how their clients reach it and how a frame runs.</summary>
public interface ITestServer : IDisposable
{
    ConnectionSettings ClientSettings { get; }

    /// <summary>The server's own lines: who joined, left or was dropped, and why.</summary>
    IReadOnlyCollection<string> Log { get; }

    /// <summary>Real time a wait goes on past its frame budget; zero where a frame is all a message needs.</summary>
    TimeSpan Patience { get; }

    /// <param name="canVanish">Over UDP, a client that goes silent once its game stops being stepped, instead of one answering on a thread of its own.</param>
    NetworkClient CreateClient(bool canVanish);

    /// <summary>One frame of the given game time: the server takes what the games sent, the games step, the server answers.</summary>
    void RunFrame(Action stepGames, TimeSpan frame);
}
