using System.Numerics;

namespace Dropwise.Engine.Scene;

/// <summary>Where an object tree is drawn: the world under the camera, or the screen in pixels.</summary>
public enum RenderSpace
{
    World,
    Screen,
}

/// <summary>
/// An object of the scene: a name, an active flag, a place in the hierarchy, a 2D transform (with a
/// z coordinate carried along), a rectangle size for widgets, and its components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    internal SceneObject(GameScene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public GameScene Scene { get; }

    public string Name { get; set; }

    /// <summary>A free label used to find the object (<see cref="GameScene.FindWithTag"/>).</summary>
    public string Tag { get; set; } = "";

    /// <summary>Width and height of the object's rectangle in its parent's units (widgets, hit tests).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Where the position lies inside the rectangle: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Children drawn outside this object's rectangle are cut off (scrolled lists).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Draw order among the roots of one space; higher is drawn later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>The space of the tree's root; only meaningful on roots.</summary>
    public RenderSpace Space { get; set; } = RenderSpace.Screen;

    public bool IsDestroyed { get; internal set; }

    public SceneObject? Parent => _parent;

    public SceneObject Root
    {
        get
        {
            SceneObject node = this;
            while (node._parent is not null) node = node._parent;
            return node;
        }
    }

    public RenderSpace EffectiveSpace => Root.Space;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? node = this; node is not null; node = node._parent)
                if (!node._activeSelf || node.IsDestroyed) return false;
            return true;
        }
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation in degrees; z turns the object on screen, x and y fold it (foreshortening).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set => _localEulerAngles = value;
    }

    public float LocalRotationZ
    {
        get => _localEulerAngles.Z;
        set => _localEulerAngles = _localEulerAngles with { Z = value };
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public void SetUniformScale(float scale) => _localScale = new Vector3(scale, scale, scale);

    /// <summary>The 2D transform from this object's local units to its space's units.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Matrix3x2 local = LocalMatrix();
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    /// <summary>World position; z is the sum of the local z coordinates up the hierarchy.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            Vector2 xy = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent.LocalToWorld);
            return new Vector3(xy, _localPosition.Z + _parent.Position.Z);
        }
        set
        {
            if (_parent is null)
            {
                _localPosition = value;
                return;
            }
            Matrix3x2.Invert(_parent.LocalToWorld, out Matrix3x2 inverse);
            Vector2 xy = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            _localPosition = new Vector3(xy, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float RotationZ
    {
        get => _parent is null ? _localEulerAngles.Z : _localEulerAngles.Z + _parent.RotationZ;
        set => LocalRotationZ = _parent is null ? value : value - _parent.RotationZ;
    }

    /// <summary>The product of the scales up the hierarchy (ignores rotation between them).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    internal Matrix3x2 LocalMatrix()
    {
        float sx = _localScale.X, sy = _localScale.Y;
        // Turning about x or y is shown as a fold of the other axis: enough for flat splashes.
        if (_localEulerAngles.X != 0f) sy *= MathF.Cos(_localEulerAngles.X * (MathF.PI / 180f));
        if (_localEulerAngles.Y != 0f) sx *= MathF.Cos(_localEulerAngles.Y * (MathF.PI / 180f));
        return Matrix3x2.CreateScale(sx, sy)
               * Matrix3x2.CreateRotation(_localEulerAngles.Z * (MathF.PI / 180f))
               * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
    }

    // ---- hierarchy ----------------------------------------------------------------------------

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root).</summary>
    /// <param name="keepWorldPosition">Keep the world position, rotation and scale as they are.</param>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (SceneObject? node = parent; node is not null; node = node._parent)
            if (ReferenceEquals(node, this)) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");
        bool wasActive = ActiveInHierarchy;
        Vector3 worldPos = Position;
        float worldRot = RotationZ;
        Vector3 worldScale = LossyScale;
        _parent?._children.Remove(this);
        if (_parent is null) Scene.RemoveRoot(this);
        _parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else parent._children.Add(this);
        if (keepWorldPosition)
        {
            Position = worldPos;
            RotationZ = worldRot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        Scene.NotifyActivation(this, wasActive);
    }

    public SceneObject AddChild(string name)
    {
        SceneObject child = Scene.CreateObject(name, this);
        return child;
    }

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (SceneObject child in _children)
        {
            if (child.Name == name) return child;
            SceneObject? found = child.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The names from the root down to this object, joined by '/'.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public int SiblingIndex => _parent is null ? Scene.RootIndex(this) : _parent._children.IndexOf(this);

    // ---- activation ------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Scene.NotifyActivation(this, wasActive);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        if (component.gameObject is not null)
            throw new InvalidOperationException("A component belongs to one object only.");
        component.gameObject = this;
        _components.Add(component);
        Scene.RegisterComponent(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The nearest component of this type on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? node = this; node is not null; node = node._parent)
        {
            T? found = node.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal void SetParentRaw(SceneObject? parent) => _parent = parent;

    internal void SetActiveRaw(bool active) => _activeSelf = active;

    public override string ToString() => Path;
}
