using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Mixing;

/// <summary>Delivers a drop of the selected paint: its fall, and 0.2 s later its landing in the mix.</summary>
public sealed class DropPaint : Behaviour
{
    internal const string BaseColorProperty = "_BaseColor";
    internal const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Time from the start of a drop to its landing in the liquid.</summary>
    public const float FallTime = 0.2f;

    public static DropPaint? instance;

    public ParticleSystem? drop;
    public ParticleSystem? blobSpray;
    public ParticleSystem? spray;
    public ParticleSystem? dropBob;
    public LiquidSim? liquidSimRef;
    public BobSim? bobSimRef;
    public SceneObject? swaperPrefab;
    public SceneObject? spawnPos;
    public int currentMatid;
    public Material[] duplicates = [];
    public bool[] usedMats = [];
    public SceneObject? spawnedSwapper;
    public Material? dropMat;
    public Material? sprayMat;
    public Material? discDMat;
    public FormatedColor? currentPaint;
    public ColorSim? colorSimRef;
    public float amount;
    public FormatedColor? previousColor;
    public Image? dropIcon;
    public Image? dropIconBG;
    public float dropSize;
    public ParticleSystem? mainDrop;
    public ParticleSystem? mainSpray;
    public float paintDropQuantity;
    public bool whirlpool;

    // Counts the attempts: a drop lands only in the attempt that released it.
    private int _attempt;

    protected override void Awake()
    {
        instance = this;
        // The first drop of a session lands on a frame of its own: not one that also pays for the
        // reflection of the stain's first copy.
        if (swaperPrefab is not null) GameScene.PrepareCopies(swaperPrefab);
    }

    /// <summary>
    /// A level is opening: the stains' flip-books go to the renderer ahead, while the page arrives
    /// and the player chooses, instead of one frame at a time as the first drops land.
    /// </summary>
    public void ExpectStains()
    {
        if (swaperPrefab?.GetComponent<SpriteSwaper>() is not { } stain) return;
        World.PicturesAhead.Expect(stain.spriteLarge);
        World.PicturesAhead.Expect(stain.spritesSmallDrop1);
        World.PicturesAhead.Expect(stain.spritesSmallDrop2);
        World.PicturesAhead.Expect(stain.spritesSmallDrop3);
    }

    /// <summary>Drops released so far fall on, but none of them reaches the mix any more.</summary>
    public void CancelDropsInFlight() => _attempt++;

    protected override void Start()
    {
        mainDrop = drop;
        mainSpray = spray;
    }

    public void SetDropColor(FormatedColor input)
    {
        currentPaint = input;
        dropMat?.SetColor(BaseColorProperty, input.reference);
        discDMat?.SetColor(BaseColorProperty, input.reference);
        sprayMat?.SetColor(ColorSim.ColorProperty, input.reference);
        if (dropIconBG is not null) dropIconBG.Color = input.reference;
        if (dropIcon is not null) dropIcon.Color = input.reference;
    }

    public void DropDissolveChallenges(FormatedColor input, float size) => StartDrop(input, size);

    public void DropDissolveBob(FormatedColor input, float size) => StartDrop(input, size);

    public void ResetToWhite()
    {
        ColorSim sim = colorSimRef!;
        sim.oppacityTarget = 0f;
        sim.blacknessTArget = 0f;
        sim.cyanStrength = 0f;
        sim.magentaStrength = 0f;
        sim.yellowStrength = 0f;
    }

    private void StartDrop(FormatedColor input, float size)
    {
        // Again at each drop: a player who waited long on the page may have seen them let go (those
        // still held are only marked in use).
        ExpectStains();
        paintDropQuantity = size;
        currentPaint = input;
        if (ReferenceEquals(previousColor, input)) amount += size;
        else amount = 0f;

        blobSpray?.Play();
        drop?.Play();
        if (mainDrop is not null) mainDrop.StartSize = MathsF.Lerp(0.25f, 0.5f, dropSize);
        if (mainSpray is not null) mainSpray.StartSizeMultiplier = MathsF.Lerp(0.01f, 0.04f, dropSize);

        StartSequence(Droopp());

        dropMat?.SetColor(BaseColorProperty, input.reference);
        discDMat?.SetColor(BaseColorProperty, input.reference);
        // The engine colours particles by their own colours: the falling drop wears the paint.
        Tint(drop, input.reference);
        if (dropIconBG is not null) dropIconBG.Color = input.reference;
        if (dropIcon is not null) dropIcon.Color = input.reference;
        previousColor = currentPaint;
    }

    private IEnumerator<Wait> Droopp()
    {
        int attempt = _attempt;
        yield return Wait.Seconds(FallTime);
        if (attempt != _attempt) yield break;
        AudioActor.instance?.PlayDrop();
        DropDissolveDelay();
    }

    /// <summary>The landing: ripple, a stain from the ring of materials, and the paint into the mix.</summary>
    private void DropDissolveDelay()
    {
        int n = duplicates.Length;
        if (currentMatid == n - 1)
        {
            // Only slot 0 is checked, at the wrap: while its stain still plays the drop is lost.
            if (usedMats[0]) return;
            currentMatid = 0;
        }

        if (!whirlpool) liquidSimRef?.StartRipple();

        SceneObject at = spawnPos!;
        Vector3 position = at.Position + new Vector3(0f, 0f, currentMatid * 0.001f);
        SceneObject copy = Instantiate(swaperPrefab!, position, at.RotationZ, StainLayer(at));
        float sign = Random.Range(-2, 2) < 0 ? -1f : 1f;
        float stretch = Random.Range(1f, 1.2f);
        Vector3 baseScale = at.LocalScale;
        copy.LocalScale = new Vector3(sign * stretch * baseScale.X, baseScale.Y, baseScale.Z);
        spawnedSwapper = copy;

        Material material = duplicates[currentMatid];
        MeshHolder? mesh = copy.GetComponentInChildren<MeshHolder>();
        if (mesh is not null) mesh.Material = material;
        usedMats[currentMatid] = true;
        SpriteSwaper? swaper = copy.GetComponent<SpriteSwaper>();
        if (swaper is not null)
        {
            swaper.dissolveMat = material;
            swaper.PlaySwapper(paintDropQuantity, whirlpool);
            swaper.matId = currentMatid;
        }

        FormatedColor paint = currentPaint!;
        material.SetColor(ColorSim.ColorProperty, paint.reference);
        material.SetColor(EmissionColorProperty, paint.reference);
        material.SetColor(BaseColorProperty, paint.emissionReference);

        currentMatid += 1;
        LerpMechanics(paint);
    }

    /// <summary>Moves the mix toward the paint by the same-paint amount; black and white also move the blackness.</summary>
    private void LerpMechanics(FormatedColor paint)
    {
        ColorSim sim = colorSimRef!;
        float a = MathsF.Clamp01(amount);
        float q = paintDropQuantity;
        if (!paint.IsBlackPaint)
        {
            sim.cyanStrength = MathsF.Lerp(sim.cyanStrength, paint.cyanStrength, a);
            sim.magentaStrength = MathsF.Lerp(sim.magentaStrength, paint.magentaStrength, a);
            sim.yellowStrength = MathsF.Lerp(sim.yellowStrength, paint.yellowStrength, a);
        }
        else
        {
            sim.blacknessTArget += q;
        }
        if (!paint.IsWhitePaint)
        {
            sim.oppacityTarget = MathsF.Lerp(sim.oppacityTarget, 1f, a);
        }
        else
        {
            sim.oppacityTarget = MathsF.Lerp(sim.oppacityTarget, 0f, a);
            sim.blacknessTArget -= 0.5f * q;
        }
    }

    /// <summary>Stains are drawn with the spawn point's siblings, inside the liquid.</summary>
    internal static SceneObject? StainLayer(SceneObject spawnPoint) => spawnPoint.Parent;

    internal static void Tint(ParticleSystem? particles, Rgba colour)
    {
        if (particles is null) return;
        if (particles.Colours.Count == 1 && particles.Colours[0] == colour) return;
        particles.Colours.Clear();
        particles.Colours.Add(colour);
    }
}
