using System.Diagnostics.CodeAnalysis;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Timing;

namespace Dropwise.Engine.Scene;

/// <summary>
/// Base of the game's components. The engine calls, in this order over an object's life:
/// <see cref="Awake"/> once when its object first becomes active, <see cref="OnEnable"/> whenever it
/// becomes active and enabled, <see cref="Start"/> once before its first frame, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> at the end.
/// </summary>
/// <remarks>Every behaviour keeps its methods visible to reflection, also where the code is compiled
/// natively: whether it has an update of its own is read from them once.</remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;
    internal bool WantsUpdate;
    internal bool WantsLateUpdate;
    internal bool EnableNotified;

    protected Behaviour()
    {
        Type type = GetType();
        WantsUpdate = Overriding.Overrides(type, nameof(Update));
        WantsLateUpdate = Overriding.Overrides(type, nameof(LateUpdate));
    }

    /// <summary>Outside the behaviour's own members, which stay visible to reflection.</summary>
    private static class Overriding
    {
        public static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string method)
        {
            var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            return info is not null && info.DeclaringType != typeof(Behaviour);
        }
    }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>The application is about to close (after the last frame); the last chance to save.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    // ---- services of the running game --------------------------------------------------------

    protected Clock Time => World.Time;

    protected InputState Input => World.Input;

    protected IRandom Random => World.Random;

    protected ILog Log => World.Log;

    protected IScreen Screen => World.Screen;

    protected AudioSystem Audio => World.Audio;

    protected KeyValueStore Prefs => World.Prefs;

    protected IDataFolder DataFolder => World.DataFolder;

    protected ILocalClock LocalClock => World.LocalClock;

    protected IApplication Application => World.Application;

    protected IAdService Ads => World.Ads;

    // ---- timed sequences --------------------------------------------------------------------

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.
    /// Deactivating or destroying the object stops it.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.Sequences.Start(this, routine);

    public void StopAllSequences() => World.Sequences.StopAll(this);

    // ---- scene helpers ----------------------------------------------------------------------

    /// <summary>Spawns a copy of <paramref name="template"/> (its whole tree and components).</summary>
    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, float rotationZ, SceneObject? parent = null)
        => gameObject.Scene.Instantiate(template, position, rotationZ, parent);

    public void Destroy(SceneObject target) => gameObject.Scene.Destroy(target);

    public SceneObject? FindWithTag(string tag) => gameObject.Scene.FindWithTag(tag);
}
