using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;
using Dropwise.Game.Tests.Matching;
using Dropwise.Game.TimeTrial;
using Run = Dropwise.Game.TimeTrial.TimeTrial;

namespace Dropwise.Game.Tests.TimeTrial;

/// <summary>A random source that hands out the whole numbers it was given, in order.</summary>
public sealed class ScriptedRandom(params int[] draws) : IRandom
{
    private int _next;

    public List<(int min, int max)> Asked { get; } = [];

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        return draws[_next++];
    }

    public float Range(float min, float max) => min;
}

/// <summary>
/// The run, its countdown and its result panel on their own in a bare world, with a liquid
/// material the test colours by hand: the timing and the rules without the rest of the scene.
/// </summary>
public sealed class TimeTrialRig
{
    public TimeTrialRig(IRandom? random = null, int cards = 121)
    {
        ResultFixture.ResetInstances();
        DropPaint.instance = null;
        World = new World(new WorldServices
        {
            Random = random ?? new SeededRandom(3),
            AudioDevice = new SilentAudioDevice(),
            DataFolder = new MemoryDataFolder(),
            Screen = w => new SoftwareScreen(w, 540, 960),
        });
        SceneObject root = World.Scene.CreateRoot("systems", RenderSpace.Screen, 0);
        SceneObject obj = root.AddChild("time-trial");
        Run = obj.AddComponent<Run>();
        Timer = obj.AddComponent<TimerActor>();
        Score = obj.AddComponent<ScoreCalculatorTimeTrial>();
        Timer.timeTrialRef = Run;
        Score.timeTrialRef = Run;
        Run.timeActorRef = Timer;
        Run.scoreRef = Score;
        Liquid = new Material("liquid", "liquid");
        Run.liquidMat = Liquid;
        Cards = [.. Enumerable.Range(0, cards).Select(i => new ChallengeCard { timetrialThresh = 0.1f, colorTarget = new FormatedColor { title = "card " + i } })];
        Run.masterListEasy = Cards[..40];
        Run.masterListMedium = Cards[40..80];
        Run.masterListHard = Cards[80..];
        Run.shuffledMasterListEasy = Run.masterListEasy;
        Run.shuffledMasterListMedium = Run.masterListMedium;
        Run.shuffledMasterListHard = Run.masterListHard;
        World.Boot();
    }

    public World World { get; }

    public Run Run { get; }

    public TimerActor Timer { get; }

    public ScoreCalculatorTimeTrial Score { get; }

    public Material Liquid { get; }

    public ChallengeCard[] Cards { get; }

    /// <summary>The liquid as the mixing model leaves it: a colour at full opacity.</summary>
    public void Pour(Rgba colour)
    {
        Liquid.SetColor("_Color", colour);
        Liquid.SetFloat("_Opacity", 1f);
    }

    public void Frames(int n, float frame) => World.StepFrames(n, frame);
}
