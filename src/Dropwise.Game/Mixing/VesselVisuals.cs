using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;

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
    public float duration;
    public Curve? offsetFadeCurve;

    public void StartRipple() => throw new NotImplementedException();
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
    public int matId;
    public Material? dissolveMat;
    public Curve? oppacityControllCurve;
    public Curve? curveSlow;
    public Curve? curveFast;
    public bool isPlaying;
    public string parentName = "";
    public float flowControll;

    public void PlaySwapper(float amount, bool cyclone) => throw new NotImplementedException();
}

/// <summary>Throws a splash shape up and lets it fall.</summary>
public sealed class Splasher : Behaviour
{
    public SceneObject? top;
    public SceneObject? bottom;
    public SceneObject? geo;
    public Curve? splashCurve;
    public Curve? splashScaleCurve;
    public float speed;
    public float minScale;
    public float maxScale;

    public void Splash() => throw new NotImplementedException();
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

    public void PlaySwapper() => throw new NotImplementedException();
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
    public float globalDuration;
    public float localDuration;
    public float gloablWoble;
    public float localWoble;
    public float i;
    public float j;
    public float k;

    public void BobWoble() => throw new NotImplementedException();
}
