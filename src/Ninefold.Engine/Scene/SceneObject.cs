using System.Numerics;
using Ninefold.Engine.Hosting;

namespace Ninefold.Engine.Scene;

/// <summary>
/// A node of the scene tree: name, active flag, parent and ordered children, a local transform
/// (position, z rotation in degrees, scale), a rectangle (size and pivot, in parent units) for widgets,
/// and components. Canvas units: origin at the canvas centre, +x right, +y up.
/// </summary>
public sealed class SceneObject
{
    private static int nextInstanceId = 1;

    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private float localRotationZ;
    private Vector3 localScale = Vector3.One;
    // The scene's change count at the last change of placement or activity of this object or an ancestor.
    private long hierarchyVersion;
    private List<IHierarchyWatcher>? watchers;
    // WorldMatrix and ActiveInHierarchy as last computed, and the hierarchy version they were computed at.
    private Matrix4x4 worldMemo;
    private long worldMemoVersion = -1;
    private bool activeMemo;
    private long activeMemoVersion = -1;

    internal SceneObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
        InstanceId = nextInstanceId++;
    }

    public GameHost Host { get; }

    /// <summary>A number unique to this object in the run (a reused object takes a new one, see <see cref="TakeNewInstanceIds"/>).</summary>
    public int InstanceId { get; private set; }

    public string Name { get; set; }

    /// <summary>Local position in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!SameBits(localPosition, value))
            {
                localPosition = value;
                Touch();
            }
        }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get => localRotationZ;
        set
        {
            if (BitConverter.SingleToInt32Bits(localRotationZ) != BitConverter.SingleToInt32Bits(value))
            {
                localRotationZ = value;
                Touch();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!SameBits(localScale, value))
            {
                localScale = value;
                Touch();
            }
        }
    }

    /// <summary>
    /// A number that changes whenever this object's or an ancestor's placement (position, rotation, scale,
    /// parent) or activity (active flag, destruction) changes, and only then: while it keeps its value, the
    /// world matrix and <see cref="ActiveInHierarchy"/> are what they were. Followers compare it with the
    /// value they last saw to skip objects that have not moved. Reading it costs nothing: a change stamps
    /// the changed object's subtree at once.
    /// </summary>
    public long HierarchyVersion => hierarchyVersion;

    /// <summary>Width and height of the object's rectangle in its local units (0 for a plain node).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the local origin sits inside the rectangle: (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public SceneObject? Parent => parent;

    public ListView<SceneObject> Children => new(children);

    public ListView<Component> Components => new(components);

    /// <summary>True once destroyed at the end of a frame: a destroyed object is absent everywhere.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from <see cref="Destroy"/> until the end of the frame, when the object goes.</summary>
    public bool IsDestroyPending { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Remembered until this object or an ancestor next changes (see HierarchyVersion).
            if (activeMemoVersion == hierarchyVersion)
            {
                return activeMemo;
            }

            var active = true;
            for (var node = this; node is not null; node = node.parent)
            {
                if (!node.activeSelf || node.IsDestroyed)
                {
                    active = false;
                    break;
                }
            }

            activeMemo = active;
            activeMemoVersion = hierarchyVersion;
            return active;
        }
    }

    /// <summary>The position of this object among its siblings.</summary>
    public int SiblingIndex => parent is null ? Host.Scene.RootIndexOf(this) : parent.children.IndexOf(this);

    /// <summary>An object is present when it exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Touch();
        if (!IsDestroyed && (parent is null || parent.ActiveInHierarchy))
        {
            Host.Scene.HierarchyActivityChanged(this, value);
        }

        if (value)
        {
            Host.Scene.QueueStartsUnder(this);
        }
    }

    /// <summary>Local-to-world matrix: scale, then rotate, then translate, then the parent's.</summary>
    /// <remarks>
    /// Most objects are neither rotated nor scaled, and every frame asks for thousands of these (drawing,
    /// layer followers), so those cases are built directly; the products they skip are exact identities.
    /// </remarks>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (LocalRotationZ == 0f)
            {
                if (LocalScale == Vector3.One)
                {
                    return Matrix4x4.CreateTranslation(LocalPosition);
                }

                var m = Matrix4x4.CreateScale(LocalScale);
                m.Translation = LocalPosition;
                return m;
            }

            return Matrix4x4.CreateScale(LocalScale)
                * Matrix4x4.CreateRotationZ(LocalRotationZ * (MathF.PI / 180f))
                * Matrix4x4.CreateTranslation(LocalPosition);
        }
    }

    /// <remarks>
    /// Remembered until this object or an ancestor next changes (see <see cref="HierarchyVersion"/>): the
    /// children of one parent, and every frame in which nothing above them moved, share one computation.
    /// The product is always formed from this object upwards, so a remembered matrix is bit for bit the one
    /// a fresh computation gives.
    /// </remarks>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldMemoVersion == hierarchyVersion)
            {
                return worldMemo;
            }

            var m = LocalMatrix;
            for (var node = parent; node is not null; node = node.parent)
            {
                m *= node.LocalMatrix;
            }

            worldMemo = m;
            worldMemoVersion = hierarchyVersion;
            return m;
        }
    }

    /// <summary>Position in world (canvas) units; setting it keeps the parent and changes the local position.</summary>
    public Vector3 WorldPosition
    {
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.WorldMatrix);
        set => LocalPosition = parent is null ? value : InverseTransformPoint(parent, value);
    }

    /// <summary>The sum of this object's and its ancestors' z rotations.</summary>
    public float WorldRotationZ
    {
        get
        {
            var r = 0f;
            for (var node = this; node is not null; node = node.parent)
            {
                r += node.LocalRotationZ;
            }

            return r;
        }
    }

    /// <summary>A world point expressed in the local space of <paramref name="space"/>.</summary>
    public static Vector3 InverseTransformPoint(SceneObject space, Vector3 worldPoint)
    {
        return Matrix4x4.Invert(space.WorldMatrix, out var inverse) ? Vector3.Transform(worldPoint, inverse) : Vector3.Zero;
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root), as its last child.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var node = newParent; node is not null; node = node.parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{newParent!.Name}'.");
            }
        }

        var world = WorldPosition;
        var wasActive = ActiveInHierarchy;
        var updaters = UpdatersBelow;
        parent?.AddUpdatersUp(-updaters);
        Detach();
        parent = newParent;
        newParent?.AddUpdatersUp(updaters);
        Touch();
        if (newParent is null)
        {
            Host.Scene.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
        }

        var active = ActiveInHierarchy;
        if (active != wasActive)
        {
            Host.Scene.HierarchyActivityChanged(this, active);
        }

        if (worldPositionStays)
        {
            WorldPosition = world;
        }

        if (ActiveInHierarchy)
        {
            Host.Scene.QueueStartsUnder(this);
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent is null ? Host.Scene.RootList : parent.children;
        var current = list.IndexOf(this);
        if (current < 0)
        {
            return;
        }

        list.RemoveAt(current);
        var at = Math.Clamp(index, 0, list.Count);
        list.Insert(at, this);
        if (at != current)
        {
            // Nothing moved, but what is drawn over what has changed.
            Host.Scene.ChangeCount++;
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a new child object (created through the host, so it gets an instance number).</summary>
    public SceneObject CreateChild(string name) => Host.Scene.CreateObject(name, this);

    /// <summary>Adds a component made by its parameterless constructor and runs its creation step.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Gives this object and its descendants new instance numbers, in pre-order, the order in which a
    /// template copy numbers its objects: an object tree put away and used again is numbered as a new copy
    /// made at this point would be, so nothing numbered after it sees a difference.
    /// </summary>
    public void TakeNewInstanceIds()
    {
        InstanceId = nextInstanceId++;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].TakeNewInstanceIds();
        }
    }

    /// <summary>Room for this many children and components without growing the lists (a template copy knows both).</summary>
    internal void Reserve(int childCount, int componentCount)
    {
        children.EnsureCapacity(childCount);
        components.EnsureCapacity(componentCount);
    }

    /// <summary>Attaches a component instance (for example one made by a template's component registry).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'.");
        }

        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.SceneObject.Name}'.");
        }

        component.SceneObject = this;
        components.Add(component);
        Host.Scene.Register(component);
        component.OnCreated();
        return component;
    }

    /// <summary>The first component of type T (or derived), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Finds a descendant: a plain name searches depth first in pre-order; a path "A/B/C" walks
    /// direct children name by name.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            // The path is cut on the stack: a lookup by path made no strings (screens look up their parts by path).
            var node = this;
            foreach (var range in nameOrPath.AsSpan().Split('/'))
            {
                var part = nameOrPath.AsSpan(range);
                SceneObject? next = null;
                foreach (var child in node.children)
                {
                    if (part.SequenceEqual(child.Name) && !child.IsDestroyed)
                    {
                        next = child;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                node = next;
            }

            return node;
        }

        foreach (var child in children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (child.Name == nameOrPath)
            {
                return child;
            }

            var found = child.Find(nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys this object, its children and all their components at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
        {
            return;
        }

        IsDestroyPending = true;
        Touch();
        Host.Scene.QueueDestroy(this);
    }

    public override string ToString() => $"{Name} #{InstanceId}";

    /// <summary>Runs the destruction: children first, then this object's components, then detach.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].DestroyNow();
        }

        for (var i = 0; i < components.Count; i++)
        {
            Host.Scene.FinishComponent(components[i]);
        }

        IsDestroyed = true;
        IsDestroyPending = false;
        Touch();
        watchers = null;
        Detach();
        parent = null;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in children)
        {
            child.CollectSubtree(into);
        }
    }

    /// <summary>Live components with an update step on this object and its descendants.</summary>
    internal int UpdatersBelow { get; private set; }

    internal void AddUpdatersUp(int delta)
    {
        for (var node = this; node is not null; node = node.parent)
        {
            node.UpdatersBelow += delta;
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void Touch() => Stamp(++Host.Scene.ChangeCount);

    /// <summary>Tells <paramref name="watcher"/> of every change of this object's <see cref="HierarchyVersion"/> until removed or the object is destroyed.</summary>
    public void AddWatcher(IHierarchyWatcher watcher)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        if (IsDestroyed)
        {
            return;
        }

        watchers ??= [];
        watchers.Add(watcher);
    }

    public void RemoveWatcher(IHierarchyWatcher watcher) => watchers?.Remove(watcher);

    private void Stamp(long version)
    {
        hierarchyVersion = version;
        if (watchers is { } list0)
        {
            for (var i = 0; i < list0.Count; i++)
            {
                list0[i].HierarchyChanged(this);
            }
        }

        var list = children;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Stamp(version);
        }
    }

    private void Detach()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            Host.Scene.RemoveRoot(this);
        }
    }
}
