using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Ui;

/// <summary>
/// The three properties that drive a panel and everything under it: its alpha (multiplied down
/// the tree), whether it is interactable, and whether it takes touches. Nested groups combine.
/// </summary>
public sealed class PanelGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Alpha of everything under <paramref name="node"/>'s groups, from it up to the root.</summary>
    public static float EffectiveAlpha(SceneObject node)
    {
        float alpha = 1f;
        for (SceneObject? n = node; n is not null; n = n.Parent)
        {
            foreach (Component c in n.ComponentList)
                if (c is PanelGroup g && g.Enabled) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        }
        return alpha;
    }

    /// <summary>True when every group from <paramref name="node"/> up is interactable and takes touches.</summary>
    public static bool AllowsTouches(SceneObject node)
    {
        for (SceneObject? n = node; n is not null; n = n.Parent)
        {
            foreach (Component c in n.ComponentList)
                if (c is PanelGroup g && g.Enabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }
}
