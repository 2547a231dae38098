/*
 * Releases a drop of the paint named by colorName when C is pressed, and changes the mix when that
 * drop lands. Update starts the particles and the Landing sequence; after DropPaint.FallTime, Land
 * places a stain copy using the next material of a ring, and Increment then adjusts the strengths
 * and opacity target in ColorSim. The ring position and the used marks are this class's own,
 * separate from those of DropPaint.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Game.Matching;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Mixing;

/// <summary>The keyboard drop path (development key C): fixed increments per paint.</summary>
public sealed class Dropp : Behaviour
{
    public string colorName = "";
    public SceneObject? top;
    public SceneObject? bottom;
    public SceneObject? dissolve;
    public Curve? dropCurve;
    public Curve? alphaCurve;
    public Curve? scaleCurve;
    public Curve? discCurve;
    public float dropSpeed;
    public Rgba[] primaries = [];
    public Rgba dropColor;
    public float strength;
    public ColorSim? colorSimRef;
    public LiquidSim? liquidSimRef;
    public SpriteSwaper? swaperRef;
    public SceneObject? swaperPrefab;
    public SceneObject? spawnPos;
    public SceneObject? spawnedSwapper;
    public SceneObject? dripp;
    public Material? drippMat;
    public float finalScale;
    public Material[] duplicates = [];
    public bool[] usedMats = [];
    public bool limitReached;
    public ParticleSystem? drop;
    public Material? dropMat;
    public Material? discDMat;
    public Rgba[] dropColors = [];
    /// <summary>
    /// Next slot in duplicates and usedMats, moved on by each drop that lands.
    /// </summary>
    public int currentMatid;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.C)) return;
        SlideWinder? plate = SlideWinder.instance;
        if (plate is not null && plate.plateOn) plate.LeaveScroll();
        drop?.Play();
        // Each press runs its own sequence, so quick presses overlap and land one by one.
        // DropPaint.CancelDropsInFlight does not stop them.
        StartSequence(Landing());
        // The tint is taken now, but Increment reads colorName again at the landing. White and
        // unlisted names share index 4, so dropColors needs five entries.
        Rgba colour = dropColors[ColourIndex(colorName)];
        dropMat?.SetColor(DropPaint.BaseColorProperty, colour);
        discDMat?.SetColor(DropPaint.BaseColorProperty, colour);
        DropPaint.Tint(drop, colour);
    }

    private static int ColourIndex(string name) => name switch
    {
        "Cyan" => 0,
        "Magenta" => 1,
        "Yellow" => 2,
        "Black" => 3,
        _ => 4,
    };

    private IEnumerator<Wait> Landing()
    {
        yield return Wait.Seconds(DropPaint.FallTime);
        AudioActor.instance?.PlayDrop();
        Land();
    }

    private void Land()
    {
        int n = duplicates.Length;
        // Wraps on reaching the last index: with four materials the slots run 0, 1, 2, then 0
        // again.
        if (currentMatid == n - 1)
        {
            // Leaving here loses the whole drop: no ripple, no stain and no change to the mix.
            if (usedMats[0]) return;
            currentMatid = 0;
        }
        liquidSimRef?.StartRipple();

        SceneObject at = spawnPos!;
        // Gives each slot its own depth, 0.05 apart, so overlapping stains do not lie in one
        // plane.
        Vector3 position = at.Position + new Vector3(0f, 0f, currentMatid * 0.05f);
        SceneObject copy = Instantiate(swaperPrefab!, position, at.RotationZ, DropPaint.StainLayer(at));
        // A negative draw mirrors the copy, and the stretch widens it by up to a fifth in X only,
        // so stains from one template differ.
        float sign = Random.Range(-2, 2) < 0 ? -1f : 1f;
        float stretch = Random.Range(1f, 1.2f);
        Vector3 baseScale = at.LocalScale;
        copy.LocalScale = new Vector3(sign * stretch * baseScale.X, baseScale.Y, baseScale.Z);
        spawnedSwapper = copy;

        // The stain is not started here: the template plays by itself and frees its slot.
        Material material = duplicates[currentMatid];
        MeshHolder? mesh = copy.GetComponentInChildren<MeshHolder>();
        if (mesh is not null) mesh.Material = material;
        usedMats[currentMatid] = true;
        SpriteSwaper? swaper = copy.GetComponent<SpriteSwaper>();
        if (swaper is not null)
        {
            swaper.dissolveMat = material;
            swaper.matId = currentMatid;
        }
        // Moves on only after the used mark and matId have recorded the slot this stain occupies.
        currentMatid += 1;
        Increment(colorSimRef!);
    }

    /// <summary>Fixed steps of the keyboard path, by paint.</summary>
    private void Increment(ColorSim sim)
    {
        // Works on the strengths directly, without caps; a name not listed leaves the mix as it
        // was.
        switch (colorName)
        {
            case "Cyan":
                sim.cyanStrength += 0.05f;
                // Once all three strengths are at least 1, the step ends before the opacity is
                // raised.
                if (AllFull(sim)) return;
                // A full paint gains share by thinning the others: cyan at 0.98 becomes 1.03, and
                // magenta at 0.50 drops to 0.47. Results below zero are lifted to 0.001 by
                // ColorSim.
                if (sim.cyanStrength >= 1f)
                {
                    sim.magentaStrength -= 0.03f;
                    sim.yellowStrength -= 0.03f;
                }
                sim.oppacityTarget += 0.05f;
                break;
            case "Magenta":
                sim.magentaStrength += 0.05f;
                if (AllFull(sim)) return;
                if (sim.magentaStrength >= 1f)
                {
                    sim.cyanStrength -= 0.03f;
                    sim.yellowStrength -= 0.03f;
                }
                sim.oppacityTarget += 0.05f;
                break;
            case "Yellow":
                sim.yellowStrength += 0.05f;
                if (AllFull(sim)) return;
                if (sim.yellowStrength >= 1f)
                {
                    sim.cyanStrength -= 0.03f;
                    sim.magentaStrength -= 0.03f;
                }
                sim.oppacityTarget += 0.04f;
                break;
            // Equal steps pull the mix toward the centre of the map and raise the opacity;
            // blacknessTArget is not touched, unlike with a black drop from DropPaint.
            case "Black":
                sim.cyanStrength += 0.05f;
                sim.magentaStrength += 0.05f;
                sim.yellowStrength += 0.05f;
                sim.oppacityTarget += 0.06f;
                break;
            case "White":
            {
                float sum = sim.cyanStrength + sim.magentaStrength + sim.yellowStrength;
                // Scales a strong mix to a sum of 1 and keeps its ratios: 0.8, 0.6, 0.6 becomes
                // 0.4, 0.3, 0.3. A mix already at or below 1 is thinned paint by paint instead,
                // which does shift the ratios.
                if (sum > 1f)
                {
                    sim.cyanStrength /= sum;
                    sim.magentaStrength /= sum;
                    sim.yellowStrength /= sum;
                }
                else
                {
                    sim.cyanStrength = Lighten(sim.cyanStrength);
                    sim.magentaStrength = Lighten(sim.magentaStrength);
                    sim.yellowStrength = Lighten(sim.yellowStrength);
                }
                break;
            }
        }
    }

    private static bool AllFull(ColorSim sim) => sim.cyanStrength >= 1f && sim.magentaStrength >= 1f && sim.yellowStrength >= 1f;

    /// <summary>
    /// Steps down by 0.02 while above 0.1, then falls straight to the floor: 0.11 gives 0.09, and
    /// 0.09 gives 0.001.
    /// </summary>
    private static float Lighten(float strength) => strength > 0.1f ? strength - 0.02f : 0.001f;
}
