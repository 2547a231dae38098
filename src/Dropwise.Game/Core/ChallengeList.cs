using Dropwise.Engine.Scene;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Core;

/// <summary>The challenge catalogue and the flow of one challenge: start, next, restart, exit.</summary>
public sealed class ChallengeList : Behaviour
{
    public ChallengeCard[] challenges = [];
    public int currentChallenge;
    public TileTransition? tileTransferRef;
    public CoinSpawner? coinSpawnerRef;
    public HintActor? hintActorRef;

    public void AcivateColorFocus(int challengeId) => throw new NotImplementedException();

    public void NextChallenge() => throw new NotImplementedException();

    public void RestartChallenge() => throw new NotImplementedException();

    public void ExitChallenge() => throw new NotImplementedException();

    public void RestartSim() => throw new NotImplementedException();

    public void ExitSim() => throw new NotImplementedException();
}
