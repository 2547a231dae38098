/*
 * Animates the materials, sprites and meshes behind the liquid surface, a dissolving stain, a
 * splash, a crown and a floating blob. The classes don't call one another; each is started through
 * its own public method, though LiquidSim also scrolls its materials in every Update. SpriteSwaper
 * and MeshSwapper count a timer in Update and do nothing until PlaySwapper sets isPlaying. The
 * others run sequences that yield once a frame and advance a progress value from 0 to 1 by a rate
 * times the frame time. That progress is a field in LiquidSim and BobSim, so overlapping runs
 * share it, but a local in Splasher.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;

namespace Dropwise.Game.Mixing;

/// <summary>Scrolls the liquid surface and plays a ripple when a drop lands.</summary>
public sealed class LiquidSim : Behaviour
{
    public Material? liquidMat;
    public Material? liquidFarMat;
    public Material? discMat;
    public Material? whirPool;
    public Material? level;
    public Material[] discmats = [];
    public Material? frothMats;
    public ParticleSystem? froth;
    public float offset;
    public float i;
    public float scrollSpeed;
    /// <summary>
    /// A rate, not a length: Ripple adds duration times the frame time to i, so 2 finishes in about
    /// half a second and 0.5 in about two.
    /// </summary>
    public float duration;
    public Curve? offsetFadeCurve;

    internal const string OffsetProperty = "_Offset";
    internal const string SpeedProperty = "_Speed";
    internal const string SizeProperty = "_Size";
    internal const string ScrollProperty = "_Scroll";
    internal const string XTileProperty = "_XTile";

    protected override void Start()
    {
        liquidMat?.SetFloat(OffsetProperty, 0.51f);
        liquidFarMat?.SetFloat(OffsetProperty, 0.51f);
        level?.SetFloat(OffsetProperty, 0.51f);
        whirPool?.SetFloat(OffsetProperty, 0.51f);
        foreach (Material disc in discmats) disc.SetFloat(OffsetProperty, 0.35f);
    }

    protected override void Update()
    {
        // The scroll gains 3 per second until a ripple puts it back to 0.5. Two seconds after that
        // it stands near 6.5, and the materials receive -6.5.
        scrollSpeed += 3f * Time.DeltaTime;
        float speed = -scrollSpeed;
        liquidMat?.SetFloat(SpeedProperty, speed);
        liquidFarMat?.SetFloat(SpeedProperty, speed);
        level?.SetFloat(SpeedProperty, speed);
        discMat?.SetFloat(SpeedProperty, speed);
        whirPool?.SetFloat(SpeedProperty, speed);
    }

    public void StartRipple()
    {
        i = 1f;
        StartSequence(Ripple());
    }

    // Written by hand: the progress is the shared field i, so a newer ripple restarts the older one too.
    private IEnumerator<Wait> Ripple()
    {
        offset = 0.25f;
        i = 0f;
        scrollSpeed = 0.5f;
        SetSurface(OffsetProperty, 0.25f);
        SetSurface(SizeProperty, 1f);
        discMat?.SetFloat(ScrollProperty, -0.4f);
        discMat?.SetFloat(XTileProperty, Random.Range(0.01f, 0.96f));
        // offsetFadeCurve must be set before a ripple starts, since it is read on every pass
        // whether or not a material is present.
        while (i < 1f)
        {
            offset = MathsF.Lerp(0.25f, 0.51f, offsetFadeCurve!.Evaluate(i));
            SetSurface(OffsetProperty, offset);
            SetSurface(SizeProperty, MathsF.Lerp(1f, 0.5f, i));
            // Doubling i brings the disc's scroll to its end value halfway through the ripple: i =
            // 0 gives -0.8, i = 0.25 gives 0.1 and i = 0.5 gives 1.
            discMat?.SetFloat(ScrollProperty, MathsF.Lerp(-0.8f, 1f, 2f * i));
            i += duration * Time.DeltaTime;
            // The loop won't run again once i reaches 1, and the values sent above used the i from
            // before the step. The resting values are therefore written here, 0.51 being the
            // offset that Start sets.
            if (i >= 1f)
            {
                SetSurface(OffsetProperty, 0.51f);
                discMat?.SetFloat(ScrollProperty, 1f);
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The five surface materials alike.</summary>
    private void SetSurface(string property, float value)
    {
        liquidMat?.SetFloat(property, value);
        liquidFarMat?.SetFloat(property, value);
        level?.SetFloat(property, value);
        discMat?.SetFloat(property, value);
        whirPool?.SetFloat(property, value);
    }
}

/// <summary>Plays the flip-book of one dissolving paint stain and frees its material slot at the end.</summary>
public sealed class SpriteSwaper : Behaviour
{
    public Sprite[] sprites = [];
    public Sprite[] spriteLarge = [];
    public Sprite[] spritesSmallDrop1 = [];
    public Sprite[] spritesSmallDrop2 = [];
    public Sprite[] spritesSmallDrop3 = [];
    public float delay;
    public float timer;
    public float delayMin;
    public float dilayMax;
    public int currentSPriteId;
    /// <summary>
    /// Index of this stain's entry in the owner's usedMats, which FreeSlot clears when the
    /// flip-book ends.
    /// </summary>
    public int matId;
    public Material? dissolveMat;
    public Curve? oppacityControllCurve;
    public Curve? curveSlow;
    public Curve? curveFast;
    public bool isPlaying;
    /// <summary>
    /// Used as a scene tag by FreeSlot, not as an object name. If no object carries the tag, no
    /// slot is freed.
    /// </summary>
    public string parentName = "";
    public float flowControll;

    internal const string TexProperty = "_Tex";
    internal const string RandomSeedProperty = "_RandomSeed";
    internal const string RandomScaleProperty = "_RandomScale";

    public void PlaySwapper(float amount, bool cyclone)
    {
        isPlaying = true;
        // The cyclone case is tested first, so it wins whatever the amount. Otherwise 0.05 plays
        // one of the two small sets, while exactly 0.1 already plays the large one.
        if (cyclone)
        {
            sprites = spritesSmallDrop3;
            delayMin = 0.01f;
            dilayMax = 0.01f;
            oppacityControllCurve = curveSlow;
        }
        else if (amount < 0.1f)
        {
            sprites = Random.Range(0, 2) == 0 ? spritesSmallDrop2 : spritesSmallDrop1;
            delayMin = 0.02f;
            dilayMax = 0.02f;
            oppacityControllCurve = curveSlow;
        }
        else
        {
            sprites = spriteLarge;
            delayMin = 0.03f;
            dilayMax = 0.04f;
            oppacityControllCurve = curveFast;
        }
        currentSPriteId = 0;
        if (dissolveMat is not null)
        {
            dissolveMat.SetFloat(RandomSeedProperty, Random.Range(-1f, 1f));
            dissolveMat.SetFloat(RandomScaleProperty, Random.Range(2f, 3f));
            // The chosen set needs at least one sprite, or this read fails.
            dissolveMat.SetTexture(TexProperty, sprites[0]);
        }
        timer = 0f;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        timer += Time.DeltaTime;
        // Held as a float so that the divisions below give fractions: sprite 5 of 10 is 0.5, where
        // whole numbers would give 0.
        float count = sprites.Length;
        dissolveMat?.SetFloat(ColorSim.OpacityProperty, oppacityControllCurve!.Evaluate(currentSPriteId / count));
        if (timer > delay)
        {
            // The wait runs from dilayMax towards delayMin as the frames advance. The large set,
            // with ten sprites, waits 0.04 s after the first and 0.035 s after sprite 5.
            delay = MathsF.Lerp(dilayMax, delayMin, currentSPriteId / count);
            dissolveMat?.SetTexture(TexProperty, sprites[currentSPriteId]);
            if (currentSPriteId == sprites.Length - 1)
            {
                FreeSlot();
                Destroy(gameObject);
                // The index still moves past the last sprite below, so playing must stop here, or
                // a further Update would read beyond the array.
                isPlaying = false;
            }
            currentSPriteId += 1;
            timer = 0f;
        }
    }

    private void FreeSlot()
    {
        SceneObject? owner = FindWithTag(parentName);
        if (owner is null) return;
        // Dropp's flags are preferred, and DropPaint's serve when there is no Dropp or its array
        // is null. An index outside the array is ignored.
        bool[]? used = owner.GetComponent<Dropp>()?.usedMats ?? owner.GetComponent<DropPaint>()?.usedMats;
        if (used is not null && matId >= 0 && matId < used.Length) used[matId] = false;
    }
}

/// <summary>Throws a splash shape up and lets it fall.</summary>
public sealed class Splasher : Behaviour
{
    public SceneObject? top;
    public SceneObject? bottom;
    public SceneObject? geo;
    public Curve? splashCurve;
    public Curve? splashScaleCurve;
    /// <summary>
    /// Progress per second, so the throw lasts about 1 / speed seconds. It must be above zero for
    /// the sequence to end.
    /// </summary>
    public float speed;
    public float minScale;
    public float maxScale;

    public void Splash() => StartSequence(StartSplash());

    private IEnumerator<Wait> StartSplash()
    {
        SceneObject shape = geo!;
        shape.LocalEulerAngles = new Vector3(-106f, 0f, Random.Range(-180, 180));
        float t = 0f;
        while (t < 1f)
        {
            // Clamping keeps the shape between bottom and top even where the curve overshoots 0 or
            // 1.
            Tween.Place(shape, bottom!, top!, MathsF.Clamp01(splashCurve!.Evaluate(t)), MoveSpace.Local);
            shape.SetUniformScale(MathsF.Lerp(minScale, maxScale, MathsF.Clamp01(splashScaleCurve!.Evaluate(t))));
            t += speed * Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        // The throw ends where it began, at full size (not where the curve's last sample left it).
        shape.LocalPosition = bottom!.LocalPosition;
        shape.SetUniformScale(maxScale);
    }
}

/// <summary>Steps through a series of meshes (a crown splash).</summary>
public sealed class MeshSwapper : Behaviour
{
    public Mesh[] sprites = [];
    public int currentSPriteId;
    public SceneObject? crownPrefab;
    public MeshHolder? crownMesh;
    public bool isPlaying;
    public float timer;
    public float delay;

    public void PlaySwapper()
    {
        gameObject.SetActive(true);
        isPlaying = true;
        // Starting again from the first mesh lets the same crown be replayed, even after it has
        // reached its last one.
        currentSPriteId = 0;
        timer = 0f;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        timer += Time.DeltaTime;
        if (timer > delay)
        {
            if (crownMesh is not null) crownMesh.Mesh = sprites[currentSPriteId];
            timer = 0f;
            // The index stops at the last mesh, which stays on show. With crownMesh set, the array
            // must hold at least one mesh.
            if (currentSPriteId < sprites.Length - 1) currentSPriteId += 1;
        }
    }
}

/// <summary>Wobbles and fades the floating blob.</summary>
public sealed class BobSim : Behaviour
{
    public Material? bobMat;
    public Material? bobFadeMat;
    public Rgba dissolveColor;
    public Curve? gloablWobleFade;
    public Curve? localWobleFade;
    public Curve? opacityFadeCurve;
    public Curve? scaleCurve;
    /// <summary>
    /// Progress per second, as is localDuration: a larger value makes a shorter wobble.
    /// </summary>
    public float globalDuration;
    public float localDuration;
    public float gloablWoble;
    public float localWoble;
    public float i;
    public float j;
    public float k;

    internal const string GlobalWobleProperty = "_GlobalWoble";
    internal const string LocalWobleProperty = "_LocalWoble";
    internal const string ScaleProperty = "_Scale";

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.W)) BobWoble();
    }

    public void BobWoble()
    {
        i = 1f;
        j = 1f;
        StartSequence(GlobalWoble());
        StartSequence(LocalWoble());
        StartSequence(FadeColor());
    }

    // The three are written by hand: their progress lives in the fields i, j and k, shared by
    // every wobble that runs at the same time.
    private IEnumerator<Wait> GlobalWoble()
    {
        i = 0f;
        while (i < 1f)
        {
            gloablWoble = 0.002f * gloablWobleFade!.Evaluate(i);
            i += globalDuration * Time.DeltaTime;
            // The last pass sends 0 in place of the curve's sample, so the blob comes to rest
            // whatever value the curve ends on. LocalWoble does the same.
            if (i >= 1f) gloablWoble = 0f;
            bobMat?.SetFloat(GlobalWobleProperty, gloablWoble);
            bobFadeMat?.SetFloat(GlobalWobleProperty, gloablWoble);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> LocalWoble()
    {
        j = 0f;
        while (j < 1f)
        {
            localWoble = 0.003f * localWobleFade!.Evaluate(j);
            j += localDuration * Time.DeltaTime;
            if (j >= 1f) localWoble = 0f;
            bobMat?.SetFloat(LocalWobleProperty, localWoble);
            bobFadeMat?.SetFloat(LocalWobleProperty, localWoble);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> FadeColor()
    {
        // The colour is read once, at the start, so a change to dissolveColor shows only from the
        // next wobble.
        bobFadeMat?.SetColor(ColorSim.ColorProperty, dissolveColor);
        k = 0f;
        while (k < 1f)
        {
            bobFadeMat?.SetFloat(ScaleProperty, MathsF.Lerp(0.94f, -4f, scaleCurve!.Evaluate(k)));
            bobFadeMat?.SetFloat(ColorSim.OpacityProperty, MathsF.Lerp(1f, 0f, opacityFadeCurve!.Evaluate(k)));
            // The rate is fixed at 2, so the fade takes about half a second, independent of
            // globalDuration and localDuration.
            k += 2f * Time.DeltaTime;
            if (k >= 1f)
            {
                // The samples above were taken before k moved on, so the end values are written
                // outright, leaving the fading copy at zero opacity.
                bobFadeMat?.SetFloat(ScaleProperty, -4f);
                bobFadeMat?.SetFloat(ColorSim.OpacityProperty, 0f);
            }
            yield return Wait.NextFrame;
        }
    }
}
