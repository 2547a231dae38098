using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Dropwise.Engine.Scene;

/// <summary>
/// The scene: every object and component of the running game. It keeps the roots in order, runs
/// the components' life-cycle calls, and spawns and destroys objects.
/// </summary>
public sealed class GameScene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private bool _booted;
    private int _behaviourRemovals;

    internal GameScene(World world) => World = world;

    public World World { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once <see cref="World.Boot"/> has run the first life-cycle calls.</summary>
    public bool IsBooted => _booted;

    // ---- objects ---------------------------------------------------------------------------

    public SceneObject CreateRoot(string name, RenderSpace space, int sortOrder = 0)
    {
        var obj = new SceneObject(this, name) { Space = space, SortOrder = sortOrder };
        AddRoot(obj);
        Index(obj);
        return obj;
    }

    internal SceneObject CreateObject(string name, SceneObject parent)
    {
        var obj = new SceneObject(this, name);
        obj.SetParentRaw(parent);
        parent.ChildList.Add(obj);
        Index(obj);
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        int at = _roots.Count;
        while (at > 0 && _roots[at - 1].SortOrder > obj.SortOrder) at--;
        _roots.Insert(at, obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    private void Index(SceneObject obj)
    {
        if (!_byName.TryGetValue(obj.Name, out List<SceneObject>? list))
            _byName[obj.Name] = list = [];
        list.Add(obj);
    }

    /// <summary>
    /// Finds an object by name, or by a path of names joined with '/' (matched at the end of the
    /// object's path, so "page3/paint-cyan" finds ".../page3/paint-cyan"). Among several matches
    /// an active one is preferred; null when none.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        string leaf = nameOrPath;
        int slash = nameOrPath.LastIndexOf('/');
        if (slash >= 0) leaf = nameOrPath[(slash + 1)..];
        if (!_byName.TryGetValue(leaf, out List<SceneObject>? candidates)) return null;
        SceneObject? inactive = null;
        foreach (SceneObject obj in candidates)
        {
            if (obj.IsDestroyed || obj.Name != leaf) continue;
            if (slash >= 0 && !("/" + obj.Path).EndsWith("/" + nameOrPath, StringComparison.Ordinal)) continue;
            if (obj.ActiveInHierarchy) return obj;
            inactive ??= obj;
        }
        return inactive;
    }

    /// <summary>Every object with exactly this name, active or not, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> FindAll(string name) =>
        _byName.TryGetValue(name, out List<SceneObject>? candidates) ? candidates : Array.Empty<SceneObject>();

    /// <summary>The first object (depth first, roots in order) with this tag, active or not.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindTag(root, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject node, string tag)
    {
        if (!node.IsDestroyed && node.Tag == tag) return node;
        foreach (SceneObject child in node.ChildList)
        {
            SceneObject? found = FindTag(child, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first in drawing order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            SceneObject node = stack.Pop();
            yield return node;
            for (int i = node.ChildList.Count - 1; i >= 0; i--) stack.Push(node.ChildList[i]);
        }
    }

    // ---- life cycle --------------------------------------------------------------------------

    internal void RegisterComponent(Component component)
    {
        if (component is Behaviour behaviour)
            _behaviours.Add(behaviour);
        World.Register(component);
        if (_booted && component.gameObject.ActiveInHierarchy)
            Activate(component);
    }

    /// <summary>Runs creation (Awake, OnEnable) for everything active; called once by the world.</summary>
    internal void Boot()
    {
        if (_booted) return;
        _booted = true;
        foreach (SceneObject obj in AllObjects().ToList())
            if (obj.ActiveInHierarchy)
                foreach (Component c in obj.ComponentList.ToList())
                    Activate(c);
    }

    private void Activate(Component component)
    {
        if (component is not Behaviour b || component.gameObject.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.InvokeAwake();
            if (component.gameObject.IsDestroyed || !component.gameObject.ActiveInHierarchy) return;
        }
        if (b.EnabledRaw && !b.EnableNotified)
        {
            b.EnableNotified = true;
            b.InvokeOnEnable();
            if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
    }

    private void Deactivate(Component component)
    {
        if (component is not Behaviour b) return;
        if (b.EnableNotified)
        {
            b.EnableNotified = false;
            b.InvokeOnDisable();
        }
    }

    internal void NotifyActivation(SceneObject obj, bool wasActive)
    {
        if (!_booted) return;
        bool isActive = obj.ActiveInHierarchy;
        if (wasActive == isActive) return;
        Walk(obj, isActive);
    }

    private void Walk(SceneObject node, bool activate)
    {
        if (activate && !node.ActiveSelf) return;
        if (!activate)
        {
            // Sequences stop with their object, as a deactivated routine would never resume sensibly.
            foreach (Component c in node.ComponentList)
                if (c is Behaviour b) World.Sequences.StopAll(b);
            World.Events.ForgetObject(node);
        }
        foreach (Component c in node.ComponentList.ToArray())
        {
            if (activate) Activate(c);
            else Deactivate(c);
        }
        foreach (SceneObject child in node.ChildList.ToArray())
            Walk(child, activate);
    }

    internal void NotifyEnabledChanged(Component component)
    {
        if (!_booted || component is not Behaviour b || !component.gameObject.ActiveInHierarchy) return;
        if (b.EnabledRaw) Activate(b);
        else Deactivate(b);
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts queued by these calls wait for the next frame.
        Behaviour[] batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (Behaviour b in batch)
        {
            if (b.Started || b.gameObject.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            b.Started = true;
            b.InvokeStart();
        }
    }

    internal void RunUpdates()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.WantsUpdate && b.Started && b.EnabledRaw && b.EnableNotified && !b.gameObject.IsDestroyed)
                b.InvokeUpdate();
        }
    }

    internal void RunLateUpdates()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count && i < _behaviours.Count; i++)
        {
            Behaviour b = _behaviours[i];
            if (b.WantsLateUpdate && b.Started && b.EnabledRaw && b.EnableNotified && !b.gameObject.IsDestroyed)
                b.InvokeLateUpdate();
        }
    }

    internal void RunApplicationQuit()
    {
        foreach (Behaviour b in _behaviours.ToArray())
            if (b.Awoken && !b.gameObject.IsDestroyed) b.InvokeOnApplicationQuit();
    }

    // ---- spawn and destroy ---------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="template"/> with its children and components. References held by the
    /// copied components to objects or components inside the template are redirected to their
    /// copies; references to anything else are shared. The copy's components are created at once
    /// (Awake and OnEnable run inside this call when the copy is active).
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotationZ, SceneObject? parent = null)
    {
        var objectMap = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var componentMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        bool wasBooted = _booted;
        _booted = false; // build the whole copy before any of it wakes up
        SceneObject copy;
        try
        {
            copy = CopyTree(template, null, objectMap, componentMap);
            if (parent is not null) copy.SetParent(parent);
            copy.Position = position;
            copy.RotationZ = rotationZ;
            foreach (Component c in componentMap.Values) Remap(c, objectMap, componentMap);
            foreach (Component c in componentMap.Values) c.AfterCopy();
        }
        finally
        {
            _booted = wasBooted;
        }
        if (_booted && copy.ActiveInHierarchy) Walk(copy, activate: true);
        return copy;
    }

    /// <summary>
    /// Reads <paramref name="template"/> as <see cref="Instantiate"/> would, changing nothing: finding
    /// each component type's fields and the first reads of them are then paid for here, not by the
    /// frame that first copies it in play.
    /// </summary>
    public static void PrepareCopies(SceneObject template)
    {
        foreach (Component c in template.ComponentList)
            foreach (FieldInfo f in ReferenceFields(c.GetType()))
                _ = f.GetValue(c);
        foreach (SceneObject child in template.ChildList) PrepareCopies(child);
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        SceneObject copy;
        if (parent is null)
        {
            copy = new SceneObject(this, source.Name) { Space = source.Space, SortOrder = source.SortOrder };
            AddRoot(copy);
            Index(copy);
        }
        else
        {
            copy = CreateObject(source.Name, parent);
        }
        copy.Tag = source.Tag;
        copy.Size = source.Size;
        copy.Pivot = source.Pivot;
        copy.ClipChildren = source.ClipChildren;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalEulerAngles = source.LocalEulerAngles;
        copy.LocalScale = source.LocalScale;
        copy.SetActiveRaw(source.ActiveSelf);
        objects[source] = copy;
        foreach (Component c in source.ComponentList)
        {
            Component clone = c.CloneForCopy();
            clone.gameObject = null!;
            if (clone is Behaviour b)
            {
                b.Awoken = false;
                b.Started = false;
                b.EnableNotified = false;
            }
            copy.AttachComponent(clone);
            components[c] = clone;
        }
        foreach (SceneObject child in source.ChildList)
            CopyTree(child, copy, objects, components);
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    // Every type up the chain to Component is a component, which keeps its fields.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base types below Component are components, whose fields are kept.")]
    private static FieldInfo[] ReferenceFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var fields = new List<FieldInfo>();
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsRemappable(f.FieldType)) fields.Add(f);
            return FieldCache[type] = fields.ToArray();
        }
    }

    private static bool IsRemappable(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
        || (t.IsArray && IsRemappable(t.GetElementType()!))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsRemappable(t.GetGenericArguments()[0]));

    private static void Remap(Component c, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (FieldInfo f in ReferenceFields(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value is null) continue;
            f.SetValue(c, RemapValue(value, objects, components));
        }
    }

    // Only lists of objects or components get here (see IsRemappable), and the list being copied
    // exists, so its type and parameterless constructor are compiled.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A list of scene objects or components, whose constructor is kept.")]
    private static object RemapValue(object value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case SceneObject o:
                return objects.TryGetValue(o, out SceneObject? mo) ? mo : o;
            case Component c:
                return components.TryGetValue(c, out Component? mc) ? mc : c;
            case Array array:
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item) copy.SetValue(RemapValue(item, objects, components), i);
                return copy;
            case System.Collections.IList list:
                var newList = (System.Collections.IList)Activator.CreateInstance(list.GetType())!;
                foreach (object? item in list) newList.Add(item is null ? null : RemapValue(item, objects, components));
                return newList;
            default:
                return value;
        }
    }

    /// <summary>Removes an object and its children: their components get OnDisable and OnDestroy and
    /// their sequences stop now; the object leaves the hierarchy at once.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed) return;
        bool wasActive = target.ActiveInHierarchy;
        if (_booted && wasActive) Walk(target, activate: false);
        MarkDestroyed(target);
        if (target.Parent is null) _roots.Remove(target);
        else target.Parent.ChildList.Remove(target);
        _destroyQueue.Add(target);
    }

    private void MarkDestroyed(SceneObject node)
    {
        node.IsDestroyed = true;
        foreach (Component c in node.ComponentList)
        {
            if (c is Behaviour b)
            {
                World.Sequences.StopAll(b);
                if (b.Awoken) b.InvokeOnDestroy();
                _behaviourRemovals++;
            }
        }
        if (_byName.TryGetValue(node.Name, out List<SceneObject>? list)) list.Remove(node);
        foreach (SceneObject child in node.ChildList) MarkDestroyed(child);
    }

    /// <summary>Drops destroyed components from the frame lists; run between frames.</summary>
    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        _destroyQueue.Clear();
        if (_behaviourRemovals > 0)
        {
            _behaviours.RemoveAll(b => b.gameObject.IsDestroyed);
            _pendingStart.RemoveAll(b => b.gameObject.IsDestroyed);
            _behaviourRemovals = 0;
        }
    }

    internal int BehaviourCount => _behaviours.Count;
}
