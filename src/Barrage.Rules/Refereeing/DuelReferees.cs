using Barrage.Net.Server;

namespace Barrage.Rules.Refereeing;

/// <summary>Gives every room that plays a duel its referee, on the duel's map; other rooms get none and cost nothing.</summary>
public sealed class DuelReferees : IRoomRefereeFactory
{
    private readonly Ground ground = new(DuelMap.Map);

    public bool Referees(string template) => template == DuelRules.TankTemplate;

    public IRoomReferee Create(IRefereeRoom room) => new DuelReferee(room, ground);
}
