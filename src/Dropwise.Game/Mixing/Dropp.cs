using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;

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
    public int currentMatid;
}
