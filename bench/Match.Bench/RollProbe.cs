using DiceRace.Engine;
using DiceRace.Engine.Network;
using DiceRace.Online;

namespace Match.Bench;

/// Sits beside the match controller and hears the same "TurnDice" calls it does (every behaviour of
/// the object receives a remote call), so the bench learns when this client showed a roll.
public sealed class RollProbe : Behaviour
{
    public BenchClient? client;

    [RemoteCall]
    public void TurnDice(int number, RemoteCallInfo info) => client?.RollReceived(number);
}
