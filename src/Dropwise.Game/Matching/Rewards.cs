using System.Numerics;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;

namespace Dropwise.Game.Matching;

/// <summary>Makes reward coins and diamonds and adds them to the counters as they are made.</summary>
public sealed class CoinSpawner : Behaviour
{
    public SceneObject? coinPrefab;
    public SceneObject? diamondPrefab;
    public float timer;
    public float delay = 0.1f;
    public SceneObject? coin;
    public SceneObject? diamond;
    public SceneObject? parent;
    public FireWorkActor? fwRef;
    public Curve? blueGlowFade;

    public void Spawn() => throw new NotImplementedException();

    public void SpawnMultiple(int count) => throw new NotImplementedException();

    public void SpawnDiamond() => throw new NotImplementedException();

    public void SpawnDiamondTT() => throw new NotImplementedException();
}

/// <summary>The flight of one reward copy to its counter.</summary>
public sealed class CoinSIm : Behaviour
{
    public string coinType = "";
    public Vector3 origin;
    public Vector3 destination;
    public Curve? deviationCurve;
    public Curve? coinTravel;
    public Curve? coinScale;
    public bool multiSpawn;
}
