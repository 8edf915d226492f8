using System.Collections.Concurrent;
using Ninefold.Engine.Hosting;

namespace Ninefold.Engine.Scene;

/// <summary>
/// The host's scene: root objects in order, the components to start and update, and the objects
/// waiting for their end-of-frame destruction. Iteration works on reused buffers, so a frame in
/// which nothing is created or destroyed allocates nothing.
/// </summary>
public sealed class SceneGraph
{
    private static readonly ConcurrentDictionary<Type, UpdateKinds> KindsByType = new();

    private readonly GameHost host;
    private readonly List<SceneObject> roots = [];
    // Components waiting for their first-frame step, in registration order (StartOrder). Those whose
    // object is inactive are taken out as dormant (Component.IsDormant) until the object (or an
    // ancestor) is activated: a board keeps thousands of components on hidden objects, and scanning them
    // twice a frame was a tenth of a millisecond of every frame.
    private readonly List<Component> pendingStarts = [];
    private int dormantCount;
    private readonly Predicate<Component> leavesPendingStarts;
    private long nextStartOrder;
    private readonly List<Component> fixedUpdaters = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private Component[] buffer = new Component[64];
    // Components back on the update lists since the last walk, in no order: merged into the lists in one
    // pass when the next walk starts (an effect shows dozens of emitters at once, and inserting each into
    // the middle of a list moved the rest of the list each time). During a walk they go in at once.
    private readonly List<Component> joining = [];
    private readonly List<Component> merged = [];
    private bool walking;

    internal SceneGraph(GameHost host)
    {
        this.host = host;
        leavesPendingStarts = c =>
        {
            var leaves = c.IsDestroyed || c.HasStarted || c.IsDormant;
            if (leaves)
            {
                c.InPendingStarts = false;
            }

            return leaves;
        };
    }

    [Flags]
    internal enum UpdateKinds
    {
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
    }

    public ListView<SceneObject> Roots => new(roots);

    internal List<SceneObject> RootList => roots;

    /// <summary>
    /// Changes of placement or activity of any object so far (see <see cref="SceneObject.HierarchyVersion"/>),
    /// new roots and changes of drawing order among siblings: while it keeps its value, nothing in the scene
    /// has moved, appeared, been hidden or come over something else.
    /// </summary>
    public long ChangeCount { get; internal set; }

    /// <summary>
    /// Number of components on the update list (for diagnostics and tests): those with an update step whose
    /// object is active in the hierarchy. Components of inactive objects are taken off the lists when the
    /// object or an ancestor is hidden and put back, at their registration place, when it is shown again.
    /// </summary>
    public int UpdatingComponentCount
    {
        get
        {
            MergeJoining();
            return updaters.Count;
        }
    }

    /// <summary>Whether any component on the lists takes fixed updates (fixed steps then do work).</summary>
    internal bool HasFixedUpdaters
    {
        get
        {
            MergeJoining();
            return fixedUpdaters.Count > 0;
        }
    }

    /// <summary>Creates an object under <paramref name="parent"/> (null: a new root, drawn after the existing roots).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(host, name);
        if (parent is null)
        {
            roots.Add(obj);
            ChangeCount++;
        }
        else
        {
            obj.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Finds an object by name among every root's subtree, roots first.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        foreach (var root in roots)
        {
            if (root.Name == nameOrPath && !root.IsDestroyed)
            {
                return root;
            }
        }

        foreach (var root in roots)
        {
            var found = root.Find(nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void Register(Component component)
    {
        var type = component.GetType();
        if (!KindsByType.TryGetValue(type, out var kinds))
        {
            kinds = DetectKinds(type);
            // Not GetOrAdd with the method as a delegate: the trimmer cannot follow the type's annotation there.
            KindsByType[type] = kinds;
        }

        component.Kinds = kinds;
        if (kinds != UpdateKinds.None)
        {
            component.SceneObject.AddUpdatersUp(1);
        }
        component.StartOrder = nextStartOrder++;
        if (kinds != UpdateKinds.None)
        {
            // The newest registration: appending keeps the lists in registration order.
            if (component.SceneObject.ActiveInHierarchy)
            {
                if (!component.Asleep)
                {
                    AddToLists(component, append: true);
                }
            }
            else
            {
                component.Parked = true;
            }
        }

        component.InPendingStarts = true;
        pendingStarts.Add(component);
    }

    /// <summary>An object became active (or was moved under an active parent): its dormant components, and those of its active descendants, wait for their first-frame step again.</summary>
    internal void QueueStartsUnder(SceneObject obj)
    {
        if (dormantCount > 0)
        {
            Wake(obj);
        }
    }

    internal void QueueDestroy(SceneObject obj) => destroyQueue.Add(obj);

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed || component.IsDestroyPending)
        {
            return;
        }

        component.IsDestroyPending = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>First-frame step of every component that has not had it and whose object is active.</summary>
    internal void RunPendingStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        var count = Snapshot(pendingStarts);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = buffer[i];
                buffer[i] = null!;
                if (c.IsDestroyed || c.HasStarted)
                {
                    continue;
                }

                if (!c.SceneObject.ActiveInHierarchy)
                {
                    // Taken out below; back in when its object is activated.
                    c.IsDormant = true;
                    dormantCount++;
                    continue;
                }

                if (c.IsDestroyPending || c.SceneObject.IsDestroyPending)
                {
                    continue;
                }

                c.HasStarted = true;
                try
                {
                    c.OnFirstFrame();
                }
                catch (Exception e) when (host.ReportError(e, c))
                {
                }
            }
        }
        finally
        {
            // One compaction instead of a removal per started component. A component made dormant and
            // woken again by a later first-frame step of this pass is no longer dormant and stays.
            Array.Clear(buffer, 0, count);
            pendingStarts.RemoveAll(leavesPendingStarts);
        }
    }

    internal void RunFixedUpdates() => RunPhase(fixedUpdaters, 0);

    internal void RunUpdates() => RunPhase(updaters, 1);

    internal void RunLateUpdates() => RunPhase(lateUpdaters, 2);

    /// <summary>Destroys everything queued this frame, including what destruction steps queue in turn.</summary>
    internal void RunPendingDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var c = componentDestroyQueue[0];
                componentDestroyQueue.RemoveAt(0);
                FinishComponent(c);
                c.SceneObject.RemoveComponentEntry(c);
                continue;
            }

            var obj = destroyQueue[0];
            destroyQueue.RemoveAt(0);
            obj.DestroyNow();
        }
    }

    internal void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.Kinds != UpdateKinds.None && !c.Parked && !c.Asleep)
        {
            RemoveFromLists(c);
        }

        if (c.Kinds != UpdateKinds.None)
        {
            c.SceneObject.AddUpdatersUp(-1);
        }

        c.Parked = false;
        if (c.IsDormant)
        {
            c.IsDormant = false;
            dormantCount--;
        }

        if (c.InPendingStarts)
        {
            c.InPendingStarts = false;
            pendingStarts.Remove(c);
        }

        try
        {
            c.OnDestroyed();
        }
        catch (Exception e) when (host.ReportError(e, c))
        {
        }

        c.IsDestroyed = true;
        c.IsDestroyPending = false;
    }

    private static UpdateKinds DetectKinds([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.OverridableMembers)] Type type)
    {
        var kinds = UpdateKinds.None;
        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            kinds |= UpdateKinds.Fixed;
        }

        if (Overrides(type, nameof(Component.Update)))
        {
            kinds |= UpdateKinds.Update;
        }

        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            kinds |= UpdateKinds.Late;
        }

        return kinds;
    }

    private static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.OverridableMembers)] Type type, string method)
    {
        var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return info is not null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }

    // Walks the live list in registration order. The list may change under the walk: components hidden
    // by an earlier step are gone from it and not run; components shown by an earlier step are put back at
    // their registration place and run when the walk gets there; those registered during the walk have
    // not had their first frame and are not run.
    private void RunPhase(List<Component> list, int phase)
    {
        MergeJoining();
        if (list.Count == 0)
        {
            return;
        }

        walking = true;
        try
        {
            Walk(list, phase, nextStartOrder);
        }
        finally
        {
            walking = false;
        }
    }

    private void Walk(List<Component> list, int phase, long limit)
    {
        var i = 0;
        while (i < list.Count)
        {
            var c = list[i];
            var order = c.StartOrder;
            if (order >= limit)
            {
                break;
            }

            if (c.HasStarted && c.Enabled && !c.IsDestroyed)
            {
                try
                {
                    switch (phase)
                    {
                        case 0: c.FixedUpdate(); break;
                        case 1: c.Update(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception e) when (host.ReportError(e, c))
                {
                }
            }

            i = i < list.Count && ReferenceEquals(list[i], c) ? i + 1 : FirstAfter(list, order);
        }
    }

    // Index of the first entry registered after `order` (the lists are in registration order).
    private static int FirstAfter(List<Component> list, long order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (list[mid].StartOrder <= order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// <paramref name="obj"/> has become active or inactive in the hierarchy (its own flag, an ancestor's,
    /// or a new parent): its components and those of its active descendants join or leave the update lists.
    /// </summary>
    internal void HierarchyActivityChanged(SceneObject obj, bool active)
    {
        if (obj.UpdatersBelow == 0)
        {
            // Nothing in this subtree has an update step (most parts of a piece or an effect).
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Kinds == UpdateKinds.None || c.IsDestroyed || c.Parked != active)
            {
                continue;
            }

            c.Parked = !active;
            if (c.Asleep)
            {
                continue;
            }

            if (active)
            {
                AddToLists(c, append: false);
            }
            else
            {
                RemoveFromLists(c);
            }
        }

        // Inactive children were inactive in the hierarchy before and after: nothing of theirs changes.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                HierarchyActivityChanged(children[i], active);
            }
        }
    }

    /// <summary>A component switched its own updates off or on (<see cref="Component.Updating"/>).</summary>
    internal void UpdatingChanged(Component c)
    {
        if (c.Kinds == UpdateKinds.None || c.Parked || c.IsDestroyed)
        {
            return;
        }

        if (c.Asleep)
        {
            RemoveFromLists(c);
        }
        else
        {
            AddToLists(c, append: false);
        }
    }

    private void AddToLists(Component c, bool append)
    {
        if (!append && !walking)
        {
            c.Joining = true;
            joining.Add(c);
            return;
        }

        if ((c.Kinds & UpdateKinds.Fixed) != 0)
        {
            Insert(fixedUpdaters, c, append);
        }

        if ((c.Kinds & UpdateKinds.Update) != 0)
        {
            Insert(updaters, c, append);
        }

        if ((c.Kinds & UpdateKinds.Late) != 0)
        {
            Insert(lateUpdaters, c, append);
        }
    }

    private void RemoveFromLists(Component c)
    {
        if (c.Joining)
        {
            // Still waiting to join: its entry is passed over by the merge.
            c.Joining = false;
            return;
        }

        if ((c.Kinds & UpdateKinds.Fixed) != 0)
        {
            Remove(fixedUpdaters, c);
        }

        if ((c.Kinds & UpdateKinds.Update) != 0)
        {
            Remove(updaters, c);
        }

        if ((c.Kinds & UpdateKinds.Late) != 0)
        {
            Remove(lateUpdaters, c);
        }
    }

    private void MergeJoining()
    {
        if (joining.Count == 0)
        {
            return;
        }

        // A component may have been added, removed and added again: the first live entry takes it.
        var count = 0;
        for (var i = 0; i < joining.Count; i++)
        {
            var c = joining[i];
            if (c.Joining)
            {
                c.Joining = false;
                joining[count++] = c;
            }
        }

        joining.RemoveRange(count, joining.Count - count);
        joining.Sort(StartOrderComparer.Comparison);
        MergeInto(fixedUpdaters, UpdateKinds.Fixed);
        MergeInto(updaters, UpdateKinds.Update);
        MergeInto(lateUpdaters, UpdateKinds.Late);
        joining.Clear();
    }

    private void MergeInto(List<Component> list, UpdateKinds kind)
    {
        merged.Clear();
        var a = 0;
        for (var b = 0; b < joining.Count; b++)
        {
            var c = joining[b];
            if ((c.Kinds & kind) == 0)
            {
                continue;
            }

            while (a < list.Count && list[a].StartOrder < c.StartOrder)
            {
                merged.Add(list[a++]);
            }

            merged.Add(c);
        }

        if (merged.Count == 0)
        {
            return;
        }

        for (; a < list.Count; a++)
        {
            merged.Add(list[a]);
        }

        list.Clear();
        list.AddRange(merged);
        merged.Clear();
    }

    private static void Insert(List<Component> list, Component c, bool append)
    {
        if (append || list.Count == 0 || list[^1].StartOrder < c.StartOrder)
        {
            list.Add(c);
            return;
        }

        list.Insert(FirstAfter(list, c.StartOrder), c);
    }

    private static void Remove(List<Component> list, Component c)
    {
        var at = FirstAfter(list, c.StartOrder) - 1;
        if (at >= 0 && ReferenceEquals(list[at], c))
        {
            list.RemoveAt(at);
        }
    }

    // Moves the dormant components under obj back to the pending list at their registration place;
    // inactive children are skipped, their components cannot start yet.
    private void Wake(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDormant)
            {
                continue;
            }

            c.IsDormant = false;
            dormantCount--;
            if (!c.InPendingStarts)
            {
                c.InPendingStarts = true;
                var at = pendingStarts.BinarySearch(c, StartOrderComparer.Instance);
                pendingStarts.Insert(at < 0 ? ~at : at, c);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Wake(children[i]);
        }
    }

    private sealed class StartOrderComparer : IComparer<Component>
    {
        public static readonly StartOrderComparer Instance = new();

        // The same order as a delegate made once: sorting with a comparer makes a delegate of it per sort.
        public static readonly Comparison<Component> Comparison = Instance.Compare;

        public int Compare(Component? x, Component? y) => (x?.StartOrder ?? 0).CompareTo(y?.StartOrder ?? 0);
    }

    private int Snapshot(List<Component> list)
    {
        if (buffer.Length < list.Count)
        {
            buffer = new Component[Math.Max(list.Count, buffer.Length * 2)];
        }

        list.CopyTo(buffer);
        return list.Count;
    }
}
