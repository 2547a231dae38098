using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;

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

    public void Spawn()
    {
        timer += Time.DeltaTime;
        // Back to 0 rather than minus the delay: at most one coin per delay plus part of a frame.
        if (!(timer > delay)) return;
        coin = MakeCoin();
        timer = 0f;
        AddGold();
        AudioActor.instance?.coin?.Play();
    }

    /// <summary>
    /// A win is certain: the flip-books its result plays (coins spinning on the way to the counter;
    /// with a diamond, the diamond's and the petals') go to the renderer ahead, while the page turns.
    /// </summary>
    public void ExpectRewards(bool diamond)
    {
        if (GoldStatus.instance is not { } counters) return;
        World.PicturesAhead.Expect(counters.goldAnime);
        if (!diamond) return;
        World.PicturesAhead.Expect(counters.gemAnime);
        if (fwRef is null) return;
        foreach (FireWorks petal in fwRef.petlas)
            if (petal is not null) World.PicturesAhead.Expect(petal.frames);
    }

    public void SpawnMultiple(int count)
    {
        for (int i = 0; i < count; i++)
        {
            MakeCoin();
            timer = 0f;
            AddGold();
        }
    }

    public void SpawnDiamond()
    {
        StartSequence(DiamondDelay(setOrigin: true, withSound: true));
        GoldStatus.instance?.GemAnimation();
    }

    public void SpawnDiamondTT()
    {
        StartSequence(DiamondDelay(setOrigin: false, withSound: false));
        GoldStatus.instance?.GemAnimation();
    }

    private IEnumerator<Wait> DiamondDelay(bool setOrigin, bool withSound)
    {
        yield return Wait.Seconds(0.5f);
        fwRef?.BlastOff();
        if (diamondPrefab is not null)
        {
            diamond = Instantiate(diamondPrefab, gameObject.Position, gameObject.RotationZ, parent);
            if (setOrigin && diamond.GetComponent<CoinSIm>() is { } flight) flight.origin = gameObject.Position;
        }
        if (GameManager.instance is { } game)
        {
            game.diamonds++;
            // Half a second after the result's own save: kept at once too.
            game.SaveStanding();
        }
        GoldStatus.instance?.UpdateGoldandDiamond();
        if (withSound) AudioActor.instance?.diamond?.Play();
    }

    private SceneObject? MakeCoin()
    {
        if (coinPrefab is null) return null;
        // The copy's flight has taken its first step by the time it is handed back.
        SceneObject copy = Instantiate(coinPrefab, gameObject.Position, gameObject.RotationZ, parent);
        if (copy.GetComponent<CoinSIm>() is { } flight) flight.origin = gameObject.Position;
        return copy;
    }

    private static void AddGold()
    {
        if (GameManager.instance is { } game) game.golds++;
        GoldStatus.instance?.UpdateGoldandDiamond();
    }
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

    protected override void OnEnable()
    {
        if (coinType == "Gold")
        {
            destination = FindWithTag("CoinDestination")?.Position ?? destination;
            StartSequence(GoToDestination());
        }
        else if (coinType == "Diamond")
        {
            destination = FindWithTag("DiamondDestination")?.Position ?? destination;
            StartSequence(GoToDiamondDestination());
        }
    }

    private IEnumerator<Wait> GoToDestination()
    {
        float dx = Random.Range(-200f, 200f);
        float dy = Random.Range(-200f, 200f);
        return Tween.Progress(Time, 1f, TimeKind.Real, t =>
        {
            float p = Eval(coinTravel, t, t), d = Eval(deviationCurve, t, 0f);
            gameObject.Position = origin + (destination - origin) * p + new Vector3(dx * d, dy * d, 0f);
        }, Arrive);
    }

    private IEnumerator<Wait> GoToDiamondDestination()
    {
        float dx = Random.Range(-200f, 200f);
        float dy = Random.Range(-200f, 200f);
        return Tween.Progress(Time, 0.5f, TimeKind.Real, t =>
        {
            float p = Eval(coinTravel, t, t);
            float growth;
            if (multiSpawn)
            {
                float d = Eval(deviationCurve, t, 0f);
                gameObject.Position = origin + (destination - origin) * p + new Vector3(dx * d, dy * d, 0f);
                growth = 1.5f;
            }
            else
            {
                // A single diamond bends out to its own side of the screen and comes round from there
                // into the counter: it climbs beside what lies between (the result's texts), not across
                // it. Read each step: the maker sets the origin after the first one.
                float side = origin.X >= Screen.Width / 2f ? 1f : -1f;
                var bend = new Vector3(origin.X + side * SingleBend * Screen.Width, destination.Y, origin.Z);
                float q = 1f - p;
                gameObject.Position = q * q * origin + 2f * p * q * bend + p * p * destination;
                growth = SingleGrowth;
            }
            gameObject.SetUniformScale(1f + (growth - 1f) * Eval(coinScale, t, 0f));
        }, Arrive);
    }

    /// <summary>How far out a single diamond's path bends, in screen widths.</summary>
    public const float SingleBend = 0.15f;

    /// <summary>The most a single diamond grows on its way.</summary>
    public const float SingleGrowth = 2.5f;

    private void Arrive()
    {
        gameObject.Position = destination;
        Destroy(gameObject);
    }

    private static float Eval(Curve? curve, float t, float without) => curve is null ? MathsF.Clamp01(without) : MathsF.Clamp01(curve.Evaluate(t));
}
