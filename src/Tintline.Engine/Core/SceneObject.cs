using System.Numerics;

namespace Tintline.Engine.Core;

/// <summary>
/// A node of a scene: name, active switch, parent and ordered children, a 2D transform
/// (position, rotation about z in degrees, scale) and its components.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    SceneObject? parent;
    Vector2 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    // The transform's matrices, kept until the object or one above it moves: a frame reads positions far more
    // often than it sets them, and each read used to rebuild the chain up to the root.
    Matrix3x2 localMatrix, worldMatrix;
    bool localDirty = true, worldValid;
    int worldVersion, parentVersionSeen;
    SceneObject? parentSeen;
    // Told of every write to this transform and of a new parent: the physics world checks only the colliders
    // whose chain was written to, not every collider every step.
    List<ITransformWatcher>? watchers;
    bool activeSelf = true;
    internal bool appliedActive;     // the state whose calls were last delivered
    internal bool destroyPending;
    internal bool destroyed;

    internal SceneObject(GameEngine engine, string name, Scene? scene)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    /// <summary>The scene that holds the object; null while a template copy is being built.</summary>
    public Scene? Scene { get; internal set; }
    public SceneObject? Parent => parent;
    public ReadOnlyItems<SceneObject> Children => new(children);
    public ReadOnlyItems<Component> Components => new(components);

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Kept until any object's active switch or parent changes: the engine asks this of every updated component every frame.
            int version = Engine.hierarchyVersion;
            if (activeSeen == version) return activeCached;
            activeCached = activeSelf && (parent == null || parent.ActiveInHierarchy);
            activeSeen = version;
            return activeCached;
        }
    }

    bool activeCached;
    int activeSeen = -1;

    /// <summary>Destroyed, or marked to be destroyed at the end of this frame.</summary>
    public bool IsDestroyed => destroyPending || destroyed;

    internal bool IsLive => Scene != null && Scene.IsLive && !destroyed;
    internal bool IsLiveAndActive => IsLive && ActiveInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Engine.hierarchyVersion++;
        Engine.RefreshSubtree(this);
    }

    // Hierarchy ----------------------------------------------------------------------------

    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(Engine, name, Scene);
        child.parent = this;
        children.Add(child);
        return child;
    }

    /// <summary>Moves the object under a new parent (last child), or to its scene's roots with null.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldTransform = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Detach();
        parent = newParent;
        Engine.hierarchyVersion++;
        Written();
        if (newParent != null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Scene?.roots.Add(this);
        }
        if (keepWorldTransform)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector2.One;
            localScale = new Vector2(ps.X == 0 ? worldScale.X : worldScale.X / ps.X, ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y);
            Written();
        }
        Engine.RefreshSubtree(this);
    }

    internal void SetParentRaw(SceneObject newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Engine.hierarchyVersion++;
        Written();
    }

    internal void Detach()
    {
        if (parent != null) parent.children.Remove(this);
        else Scene?.roots.Remove(this);
        parent = null;
        Engine.hierarchyVersion++;
        Written();
    }

    internal void MoveToScene(Scene scene)
    {
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Detach();
        localPosition = worldPos;
        localRotation = worldRot;
        localScale = worldScale;
        Written();
        SetSceneRecursive(scene);
        scene.roots.Add(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : Scene?.roots.IndexOf(this) ?? -1;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string pathOrName)
    {
        SceneObject? current = this;
        foreach (var part in pathOrName.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current!.children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants by name (active or not).</summary>
    public SceneObject? FindInChildren(string name)
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var r = c.FindInChildren(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = parent; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // Transform ----------------------------------------------------------------------------

    public Vector2 LocalPosition { get => localPosition; set { localPosition = value; Written(); } }
    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; Written(); } }
    public Vector2 LocalScale { get => localScale; set { localScale = value; Written(); } }

    void Written()
    {
        localDirty = true;
        if (watchers == null) return;
        for (int i = 0; i < watchers.Count; i++) watchers[i].TransformWritten();
    }

    internal void AddWatcher(ITransformWatcher w) => (watchers ??= new()).Add(w);
    internal void RemoveWatcher(ITransformWatcher w) => watchers?.Remove(w);

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (localDirty)
            {
                localMatrix = Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(localPosition);
                localDirty = false;
                worldValid = false;
            }
            if (parent == null)
            {
                if (!worldValid || parentSeen != null)
                {
                    worldMatrix = localMatrix;
                    parentSeen = null;
                    worldValid = true;
                    worldVersion++;
                }
                return worldMatrix;
            }
            var above = parent.LocalToWorld;
            if (!worldValid || parentSeen != parent || parentVersionSeen != parent.worldVersion)
            {
                worldMatrix = localMatrix * above;
                parentSeen = parent;
                parentVersionSeen = parent.worldVersion;
                worldValid = true;
                worldVersion++;
            }
            return worldMatrix;
        }
    }

    public Vector2 Position
    {
        get => parent == null ? localPosition : Vector2.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent == null) localPosition = value;
            else
            {
                Matrix3x2.Invert(parent.LocalToWorld, out var inv);
                localPosition = Vector2.Transform(value, inv);
            }
            Written();
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => parent == null ? localRotation : localRotation + parent.Rotation;
        set
        {
            localRotation = parent == null ? value : value - parent.Rotation;
            Written();
        }
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector2 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    // Components ---------------------------------------------------------------------------

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.OwnerOrNull != null) throw new InvalidOperationException("The component is already attached.");
        component.Attach(this);
        components.Add(component);
        Engine.RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>On this object first, then depth-first through the children; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            var r = c.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        if (IsDestroyed) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var c in children) c.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>Hears of writes to the transform or the parent of an object it watches.</summary>
internal interface ITransformWatcher
{
    void TransformWritten();
}
