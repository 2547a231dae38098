using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.Mixing;

/// <summary>Delivers a drop of the selected paint: its fall, and 0.2 s later its landing in the mix.</summary>
public sealed class DropPaint : Behaviour
{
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

    protected override void Awake() => instance = this;

    public void SetDropColor(FormatedColor input) => throw new NotImplementedException();

    public void DropDissolveChallenges(FormatedColor input, float size) => throw new NotImplementedException();

    public void DropDissolveBob(FormatedColor input, float size) => throw new NotImplementedException();

    public void ResetToWhite() => throw new NotImplementedException();
}
