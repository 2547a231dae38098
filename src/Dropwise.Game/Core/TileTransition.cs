using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Core;

/// <summary>Flies the target's coloured tile on stage: up to the top slot, or to the centre and then up.</summary>
public sealed class TileTransition : Behaviour
{
    public Image? tile;
    public SceneObject? top;
    public SceneObject? center;
    public SceneObject? tileRoot;
    public Vector3 startPos;
    public Curve? toTop;
    public Curve? scaleCurve;
    public SceneObject? referencePanel;
    public Text? colorName;
    public SceneObject? tileDefaultPos;
    public float challengeIniScale;
    public float ChallengeFinScale;
    public float ttIniScale;
    public float ttCenterScale;
    public float ttFinScale;

    public void PopTile(Vector3 startPosition, Rgba startCol) => throw new NotImplementedException();

    public void PopTileTT(Vector3 startPosition, Rgba startCol, string colName) => throw new NotImplementedException();

    public void PopTileTTTop() => throw new NotImplementedException();

    public void ResetTile() => throw new NotImplementedException();
}
