/*
 * Runs the celebration effects: confetti, petal fireworks, a camera shake and a plate that scales
 * in and out. Confetti reaches the shaker through its static instance, and the firework burst
 * wakes and starts its petals; the plate works on its own. Motions run as sequences, started only
 * while the object is active in the hierarchy. The number passed to Tween.Progress is a rate per
 * second, so 3 lasts a third of a second. Confetti, shake and plate follow game time and stand
 * still while it is paused; the fireworks follow real time.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Matching;

/// <summary>Confetti, the level-finish sound and a camera shake on a successful comparison.</summary>
public sealed class ConfettiSim : Behaviour
{
    public ParticleSystem? confetti;
    public ParticleSystem? confetti2;
    public ParticleSystem? confettiMain;
    public ParticleSystem? confetti2Main;

    protected override void Awake()
    {
        confettiMain = confetti;
        confetti2Main = confetti2;
    }

    /// <summary>
    /// Only the particles depend on this object being active; the sound and the shake go off either
    /// way.
    /// </summary>
    public void Confetti()
    {
        if (gameObject.ActiveInHierarchy) StartSequence(ConfetiPlay());
        AudioActor.instance?.levelFinish?.Play();
        CamShaker.instance?.Shake();
    }

    /// <summary>Takes the confetti out of the air: a celebration belongs to its win, not to the attempt after it.</summary>
    public void Clear()
    {
        // The speed ramp has to end first, or it would go on writing to the emitters being
        // emptied.
        StopAllSequences();
        foreach (ParticleSystem? system in (ParticleSystem?[])[confetti, confetti2])
        {
            system?.Stop();
            system?.Clear();
        }
    }

    /// <summary>
    /// Not an iterator itself: the emitters start during the call, and the returned tween only
    /// slows the simulation from 12 to 4, passing 8 halfway.
    /// </summary>
    private IEnumerator<Wait> ConfetiPlay()
    {
        if (confetti is not null) PlayWithChildren(confetti);
        return Tween.Progress(Time, 3f, TimeKind.Game, t =>
        {
            float speed = MathsF.LerpUnclamped(12f, 4f, t);
            if (confettiMain is not null) confettiMain.SimulationSpeed = speed;
            if (confetti2Main is not null) confetti2Main.SimulationSpeed = speed;
        });
    }

    /// <summary>Playing an emitter plays the emitters nested under it too, so the strips go off with the paper.</summary>
    private static void PlayWithChildren(ParticleSystem system)
    {
        system.Play();
        PlayNested(system.gameObject, system);
    }

    private static void PlayNested(SceneObject node, ParticleSystem skip)
    {
        foreach (SceneObject child in node.Children)
        {
            // An inactive child is skipped with everything below it, while an active child without
            // an emitter is still searched.
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<ParticleSystem>() is { } nested && !ReferenceEquals(nested, skip)) nested.Play();
            PlayNested(child, skip);
        }
    }
}

/// <summary>One firework petal's flip-book.</summary>
public sealed class FireWorks : Behaviour
{
    public Image? petal;
    public Sprite[] frames = [];
    public int frameid;

    public void StartBlast()
    {
        if (gameObject.ActiveInHierarchy) StartSequence(Blast());
    }

    private IEnumerator<Wait> Blast()
    {
        frameid = 0;
        float timer = 0f;
        // Drawn anew for each run, so petals started together flip at different paces.
        float frameDelay = Random.Range(0.01f, 0.04f);
        while (frameid < frames.Length)
        {
            if (petal is not null) petal.Sprite = frames[frameid];
            timer += Time.UnscaledDeltaTime;
            // At most one picture is advanced per rendered frame. With 0.016 s frames, a delay of
            // 0.04 holds each picture for three of them (0.048).
            if (timer > frameDelay)
            {
                frameid++;
                timer = 0f;
            }
            // Tested inside the loop because resetting the index would otherwise start the
            // flip-book again; the break ends it after one pass.
            if (frameid == frames.Length)
            {
                frameid = 0;
                (petal?.gameObject ?? gameObject).SetActive(false);
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }
}

/// <summary>A burst of firework petals.</summary>
public sealed class FireWorkActor : Behaviour
{
    public FireWorks[] petlas = [];

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.B)) return;
        BlastOff();
        Log.Log(gameObject.Name);
    }

    public void BlastOff()
    {
        if (!gameObject.ActiveInHierarchy) return;
        foreach (FireWorks petal in petlas)
        {
            if (petal is null) continue;
            // Activation comes first, since StartBlast ignores a petal that is not active.
            petal.gameObject.SetActive(true);
            petal.StartBlast();
        }
        // Over one second the whole burst turns from 0 to 12 degrees and grows from 0.6 to 1.2;
        // halfway it stands at 6 degrees and 0.9.
        StartSequence(Tween.Progress(Time, 1f, TimeKind.Real, t =>
        {
            gameObject.LocalRotationZ = 12f * t;
            gameObject.SetUniformScale(MathsF.LerpUnclamped(0.6f, 1.2f, t));
        }));
    }
}

/// <summary>Moves the camera sideways along a curve.</summary>
public sealed class CamShaker : Behaviour
{
    public static CamShaker? instance;

    public Curve? shakeFadeCurve;
    public Camera? cam;
    public float amplitude;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S)) Shake();
    }

    public void Shake()
    {
        if (gameObject.ActiveInHierarchy) StartSequence(StartShake());
    }

    // The x coordinate is set outright, so the camera must rest at x = 0 for the shake to settle where it began.
    private IEnumerator<Wait> StartShake() => Tween.Progress(Time, 2f, TimeKind.Game, t =>
    {
        var p = gameObject.Position;
        // Y and Z are read afresh at each step and kept. Without a curve the offset is 0.
        gameObject.Position = p with { X = amplitude * (shakeFadeCurve?.Evaluate(t) ?? 0f) };
    }, startT: -0.2f);
}

/// <summary>Scales a plate object in and out.</summary>
public sealed class PlateActor : Behaviour
{
    public Curve? plateIn;
    public float finalScale;

    public void BringInPlate()
    {
        if (!gameObject.ActiveInHierarchy) return;
        // The closing step sets the curve's own end value: a curve ending at 0.9 leaves the plate
        // at 0.9 of finalScale.
        StartSequence(Tween.Progress(Time, 3f, TimeKind.Game,
            t => gameObject.SetUniformScale(finalScale * InCurve(t)),
            () => gameObject.SetUniformScale(finalScale * InCurve(1f))));
    }

    public void SendOutPlate()
    {
        if (!gameObject.ActiveInHierarchy) return;
        // Shrinks from the current scale, so a plate caught half grown does not jump to full size
        // first.
        var start = gameObject.LocalScale;
        StartSequence(Tween.Progress(Time, 2f, TimeKind.Game,
            t => gameObject.LocalScale = start * (1f - t),
            () => gameObject.LocalScale = System.Numerics.Vector3.Zero));
    }

    /// <summary>
    /// Takes effect at once and, unlike the animated moves, on an inactive plate too.
    /// </summary>
    public void ResetPlate() => gameObject.LocalScale = System.Numerics.Vector3.Zero;

    /// <summary>
    /// Clamped, so a curve that overshoots cannot carry the plate past finalScale.
    /// </summary>
    private float InCurve(float t) => MathsF.Clamp01(plateIn?.Evaluate(t) ?? t);
}
