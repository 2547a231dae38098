using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Dropwise.Engine.Scene;

/// <summary>Anything attached to a scene object: widgets, renderers and the game's behaviours.</summary>
/// <remarks>Every component keeps its fields visible to reflection, also where the code is compiled
/// natively: a spawned copy finds its references to remap through them.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to (set when attached).</summary>
    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>An enabled component takes part in the frame; a disabled one is skipped (not drawn,
    /// not updated, not touched).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.Scene.NotifyEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && gameObject is not null && gameObject.ActiveInHierarchy;

    public World World => gameObject.Scene.World;

    public Vector3 position
    {
        get => gameObject.Position;
        set => gameObject.Position = value;
    }

    /// <summary>Copies this component for a spawned copy of its object. Scene references to objects
    /// inside the copied tree are remapped by the caller afterwards.</summary>
    internal virtual Component CloneForCopy() => (Component)MemberwiseClone();

    /// <summary>Called on the copy after all components of the copied tree exist.</summary>
    internal virtual void AfterCopy() { }

    internal bool EnabledRaw
    {
        get => _enabled;
        set => _enabled = value;
    }
}
