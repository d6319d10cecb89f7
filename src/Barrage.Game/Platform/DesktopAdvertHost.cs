using Barrage.Engine.Core;

namespace Barrage.Game.Platform;

/// <summary>
/// The advert host of the desktop build: there are no adverts, so it records and logs each
/// requested method, and can send a message back to a named scene object as a real host would
/// after a video advert.
/// </summary>
public sealed class DesktopAdvertHost(GameContext context) : IAdvertHost
{
    private readonly List<string> calls = new();

    public IReadOnlyList<string> Calls => calls;

    public void Call(string method)
    {
        calls.Add(method);
        context.Services.Log.Write($"Advert host: {method}");
    }

    /// <summary>Delivers a message to the receivers on the named scene object; an unknown name is ignored.</summary>
    public void SendMessage(string objectName, string message)
    {
        using var scope = context.Enter();
        var target = GameObject.Find(objectName);
        if (target is null) return;
        var receivers = new List<IHostMessageReceiver>();
        target.GetComponents(receivers);
        foreach (var receiver in receivers) receiver.ReceiveHostMessage(message);
    }
}
