using Barrage.Engine.Core;

namespace Barrage.Game.Chat;

/// <summary>Marks the chat's text objects; it has no state and does nothing.</summary>
public sealed class InforTextChat : Behaviour
{
}
