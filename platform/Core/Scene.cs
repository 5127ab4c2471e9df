using System.Linq.Expressions;
using System.Reflection;

namespace Tetherlight.Platform;

/// <summary>
/// One loaded scene: its objects, the callback lists of its components, its physics world and
/// navigation, the delayed calls and the deferred destructions. The <see cref="Engine"/> drives it
/// through <see cref="Engine.RunFrame"/>; the order of one frame is written down there.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly CallbackList<IFrameUpdate> frameUpdates = new();
    private readonly CallbackList<IPhysicsStep> physicsSteps = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<DelayedCall> delayedCalls = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> scratchComponents = new();
    private readonly Dictionary<Type, object> registries = new();
    private readonly Dictionary<Type, IKindTracker> tracked = new();
    private readonly List<IKindTracker> trackers = new();
    private readonly List<Texture> textures = new();
    private long sequence;

    public Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Layers = new LayerSettings();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
    }

    public Engine Engine { get; }
    public string Name { get; }

    /// <summary>Layer names and the layer collision matrix of this scene.</summary>
    public LayerSettings Layers { get; }

    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }

    private RenderIndex? renderIndex;

    /// <summary>Where the scene's active renderers are, for drawing only what may be in view.</summary>
    internal RenderIndex RenderIndex => renderIndex ??= new RenderIndex();

    /// <summary>Set once the scene's objects have all been built (the loader sets it).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsAlive { get; private set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>The active and enabled mesh renderers.</summary>
    public ComponentSet<MeshRenderer> Renderers => Registry<MeshRenderer>();

    /// <summary>
    /// A per-scene set of components of one kind that platform systems keep up to date from the
    /// components' activation hooks (renderers, cameras, audio sources, user-interface elements).
    /// </summary>
    public ComponentSet<T> Registry<T>() where T : Component
    {
        if (!registries.TryGetValue(typeof(T), out var set))
        {
            set = new ComponentSet<T>();
            registries[typeof(T)] = set;
        }
        return (ComponentSet<T>)set;
    }

    /// <summary>
    /// Every component of kind T in the scene, active or not, from its creation until its destruction
    /// (order stable until something is removed). The first call walks the scene once; from then on the
    /// scene keeps the set up to date as components are added and destroyed, so that observers (run
    /// summaries, tools) read it each frame without walking the scene.
    /// </summary>
    public ComponentSet<T> AllComponents<T>() where T : Component
    {
        if (tracked.TryGetValue(typeof(T), out var found)) return ((KindTracker<T>)found).Set;
        var tracker = new KindTracker<T>();
        var existing = new List<T>();
        FindComponents(existing);
        foreach (var c in existing) tracker.Set.Add(c);
        tracked[typeof(T)] = tracker;
        trackers.Add(tracker);
        return tracker.Set;
    }

    private interface IKindTracker
    {
        void Added(Component c);
        void Destroyed(Component c);
    }

    private sealed class KindTracker<T> : IKindTracker where T : Component
    {
        public readonly ComponentSet<T> Set = new();
        public void Added(Component c) { if (c is T t) Set.Add(t); }
        public void Destroyed(Component c) { if (c is T t) Set.Remove(t); }
    }

    /// <summary>The textures the scene's files name (the window uploads them when the scene becomes active).</summary>
    public IReadOnlyList<Texture> Textures => textures;

    /// <summary>Records a texture the scene uses; a texture already recorded is not added twice.</summary>
    public void AddTexture(Texture texture)
    {
        if (!textures.Contains(texture)) textures.Add(texture);
    }

    /// <summary>Number of live scene objects (for summaries and leak checks).</summary>
    public int ObjectCount { get; private set; }

    internal void AddRootObject(SceneObject o)
    {
        roots.Add(o);
        ObjectCount++;
    }

    internal void OnParentChanged(SceneObject o)
    {
        if (o.Transform.Parent is null)
        {
            if (!roots.Contains(o)) roots.Add(o);
        }
        else
        {
            roots.Remove(o);
        }
    }

    /// <summary>The first root object with the given name, or an object by slash-separated path.</summary>
    public SceneObject? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/');
        SceneObject? current = null;
        foreach (var r in roots)
        {
            if (r.Name == parts[0] && !r.IsDestroyed) { current = r; break; }
        }
        for (int i = 1; i < parts.Length && current is not null; i++)
        {
            current = current.Transform.Find(parts[i])?.SceneObject;
        }
        return current;
    }

    /// <summary>Every live object, depth first from the roots.</summary>
    public void GetAllObjects(List<SceneObject> results)
    {
        foreach (var r in roots) Collect(r, results);

        static void Collect(SceneObject o, List<SceneObject> results)
        {
            if (o.IsDestroyed) return;
            results.Add(o);
            foreach (var c in o.Transform.ChildList) Collect(c.SceneObject, results);
        }
    }

    /// <summary>Every live component of type T in the scene, in hierarchy order, active or not.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var r in roots)
        {
            if (!r.IsDestroyed) r.GetComponentsInChildren(results, includeInactive: true);
        }
    }

    /// <summary>
    /// The box around every collider and mesh renderer of the scene, active or not: the level's
    /// extent. Null for a scene that has neither. Walks the whole scene: for loading, not per frame.
    /// </summary>
    public Bounds? ComputeExtent()
    {
        Bounds? extent = null;
        var colliders = new List<Collider>();
        FindComponents(colliders);
        foreach (var c in colliders) extent = Include(extent, c.Bounds);
        var renderers = new List<MeshRenderer>();
        FindComponents(renderers);
        foreach (var r in renderers)
        {
            if (r.Mesh is not null) extent = Include(extent, r.Bounds);
        }
        return extent;

        static Bounds? Include(Bounds? extent, Bounds b)
        {
            if (!b.Center.IsFinite() || !b.Extents.IsFinite()) return extent;
            return extent is { } e ? e.Encapsulate(b) : b;
        }
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Component c)
    {
        long seq = ++sequence;
        if (c is IFrameUpdate f) frameUpdates.Add(c, f, seq);
        if (c is IPhysicsStep p) physicsSteps.Add(c, p, seq);
        for (int i = 0; i < trackers.Count; i++) trackers[i].Added(c);
    }

    private void Unregister(Component c)
    {
        if (c is IFrameUpdate) frameUpdates.Remove(c);
        if (c is IPhysicsStep) physicsSteps.Remove(c);
    }

    internal void QueueStart(Component c)
    {
        if (c.Started) return;
        if (c is not IStart)
        {
            // Nothing to run first: frame and step callbacks may begin at once.
            c.Started = true;
            return;
        }
        if (!pendingStarts.Contains(c)) pendingStarts.Add(c);
    }

    // ---- phases of a frame (called by the engine) ----------------------------------------------

    /// <summary>
    /// Starts every pending component that is active and enabled, lower start order first, then in
    /// creation order. Components created or enabled by a start run in the same pass.
    /// </summary>
    internal void RunPendingStarts()
    {
        for (int guard = 0; guard < 64 && pendingStarts.Count > 0; guard++)
        {
            startBatch.Clear();
            for (int i = pendingStarts.Count - 1; i >= 0; i--)
            {
                var c = pendingStarts[i];
                if (c.IsDestroyed || c.IsDestroyPending) { pendingStarts.RemoveAt(i); continue; }
                if (c.IsActiveAndEnabled)
                {
                    startBatch.Add(c);
                    pendingStarts.RemoveAt(i);
                }
            }
            if (startBatch.Count == 0) return;
            startBatch.Sort(static (a, b) =>
            {
                int oa = OrderCache.StartOrder(a.GetType()), ob = OrderCache.StartOrder(b.GetType());
                return oa != ob ? oa.CompareTo(ob) : a.Id.CompareTo(b.Id);
            });
            foreach (var c in startBatch)
            {
                // A component disabled by an earlier start in this batch waits for its next enabling.
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) { pendingStarts.Add(c); continue; }
                c.Started = true;
                StartOne(c);
            }
        }
    }

    /// <summary>
    /// Runs one start. A start that throws stops that component alone: it is switched off for good
    /// (no frames, steps, notices or delayed calls from then on) and logged once with its object's
    /// path; the rest of the batch starts as if nothing had happened.
    /// </summary>
    private static void StartOne(Component c)
    {
        try
        {
            ((IStart)c).Start();
        }
        catch (Exception e)
        {
            c.StartFailed = true;
            Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' failed to start and is switched off: {e.GetType().Name}: {e.Message}");
            c.Enabled = false;
        }
    }

    internal void RunPhysicsStepCallbacks()
    {
        var span = physicsSteps.Snapshot(out var targets);
        for (int i = 0; i < span; i++)
        {
            var c = physicsSteps.ComponentAt(i);
            if (c.Started && !c.StartFailed && c.IsActiveAndEnabled) targets[i].FixedUpdate();
        }
    }

    /// <summary>Runs the frame callbacks; while the game is paused only those of components marked <see cref="RunWhilePausedAttribute"/>.</summary>
    internal void RunFrameCallbacks(bool paused = false)
    {
        var span = frameUpdates.Snapshot(out var targets);
        for (int i = 0; i < span; i++)
        {
            if (paused && !frameUpdates.RunsWhilePausedAt(i)) continue;
            var c = frameUpdates.ComponentAt(i);
            if (c.Started && !c.StartFailed && c.IsActiveAndEnabled) targets[i].Update();
        }
    }

    // ---- delayed calls ---------------------------------------------------------------------------

    private readonly struct DelayedCall(Component target, string name, Action<Component> call, double due, long seq)
    {
        public readonly Component Target = target;
        public readonly string Name = name;
        public readonly Action<Component> Call = call;
        public readonly double Due = due;
        public readonly long Seq = seq;
    }

    internal void ScheduleCall(Component target, string methodName, float delay)
    {
        var call = DelayedCallCache.Get(target.GetType(), methodName);
        double due = Engine.Time.TimeSinceStartDouble + Math.Max(0f, delay);
        delayedCalls.Add(new DelayedCall(target, methodName, call, due, ++sequence));
    }

    internal void CancelCalls(Component target, string methodName)
    {
        delayedCalls.RemoveAll(d => d.Target == target && d.Name == methodName);
    }

    /// <summary>True while a delayed call of that name is pending on the component.</summary>
    public bool IsCallPending(Component target, string methodName)
    {
        foreach (var d in delayedCalls)
        {
            if (d.Target == target && d.Name == methodName) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs the delayed calls that are due by now, earliest first. A call scheduled by one of them
    /// runs in a later frame at the earliest.
    /// </summary>
    internal void RunDelayedCalls()
    {
        double now = Engine.Time.TimeSinceStartDouble + 1e-9;
        long lastSeq = sequence;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < delayedCalls.Count; i++)
            {
                var d = delayedCalls[i];
                if (d.Due > now || d.Seq > lastSeq) continue;
                if (best < 0 || d.Due < delayedCalls[best].Due || (d.Due == delayedCalls[best].Due && d.Seq < delayedCalls[best].Seq)) best = i;
            }
            if (best < 0) return;
            var call = delayedCalls[best];
            delayedCalls.RemoveAt(best);
            if (call.Target.IsDestroyed || call.Target.IsDestroyPending || call.Target.StartFailed) continue;
            call.Call(call.Target);
        }
    }

    // ---- destruction -------------------------------------------------------------------------------

    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        MarkPending(o);
        destroyQueue.Add(o);

        static void MarkPending(SceneObject o)
        {
            o.IsDestroyPending = true;
            // Index loops: a foreach over the component list would box its enumerator on every destroy.
            var components = o.Components;
            for (int i = 0; i < components.Count; i++) components[i].IsDestroyPending = true;
            var children = o.Transform.ChildList;
            for (int i = 0; i < children.Count; i++) MarkPending(children[i].SceneObject);
        }
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.IsDestroyPending) return;
        c.IsDestroyPending = true;
        destroyQueue.Add(c);
    }

    /// <summary>Runs the destructions requested during the frame.</summary>
    internal void RunDeferredDestruction()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o when !o.IsDestroyed:
                    DestroyNow(o);
                    break;
                case Component c when !c.IsDestroyed:
                    DestroyNow(c);
                    break;
            }
        }
        destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject o)
    {
        // Children first, so that joints and bodies below go before the bodies they hang on.
        var children = o.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        scratchComponents.Clear();
        scratchComponents.AddRange(o.Components);
        foreach (var c in scratchComponents)
        {
            if (!c.IsDestroyed) DestroyNow(c);
        }
        if (o.Transform.Parent is { } parent)
        {
            parent.ChildList.Remove(o.Transform);
        }
        else
        {
            roots.Remove(o);
        }
        o.MarkDestroyed();
        ObjectCount--;
    }

    private void DestroyNow(Component c)
    {
        if (c.IsActiveAndEnabled) c.ActivationChanged(false);
        c.OnDestroyed();
        Unregister(c);
        for (int i = 0; i < trackers.Count; i++) trackers[i].Destroyed(c);
        pendingStarts.Remove(c);
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object at once, outside any frame (the loader's trial copies of templates).</summary>
    internal void DestroyImmediately(SceneObject o)
    {
        if (!o.IsDestroyed) DestroyNow(o);
    }

    /// <summary>Destroys everything at once: the scene is being replaced.</summary>
    internal void Unload()
    {
        if (!IsAlive) return;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].IsDestroyed) DestroyNow(roots[i]);
        }
        delayedCalls.Clear();
        destroyQueue.Clear();
        pendingStarts.Clear();
        Physics.Dispose();
        IsAlive = false;
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>A callback list kept in (order, registration) order, iterated over a reused snapshot.</summary>
    private sealed class CallbackList<T> where T : class
    {
        private readonly List<(int Order, long Seq, Component C, T Target, bool WhilePaused)> items = new();
        private Component[] snapshotComponents = new Component[16];
        private T[] snapshotTargets = new T[16];
        private bool[] snapshotWhilePaused = new bool[16];

        public void Add(Component c, T target, long seq)
        {
            int order = OrderCache.UpdateOrder(c.GetType());
            int index = items.Count;
            while (index > 0 && items[index - 1].Order > order) index--;
            items.Insert(index, (order, seq, c, target, OrderCache.RunsWhilePaused(c.GetType())));
        }

        public void Remove(Component c)
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].C == c) { items.RemoveAt(i); return; }
            }
        }

        public int Snapshot(out T[] targets)
        {
            if (snapshotTargets.Length < items.Count)
            {
                int n = Math.Max(items.Count, snapshotTargets.Length * 2);
                snapshotTargets = new T[n];
                snapshotComponents = new Component[n];
                snapshotWhilePaused = new bool[n];
            }
            for (int i = 0; i < items.Count; i++)
            {
                snapshotTargets[i] = items[i].Target;
                snapshotComponents[i] = items[i].C;
                snapshotWhilePaused[i] = items[i].WhilePaused;
            }
            targets = snapshotTargets;
            return items.Count;
        }

        public Component ComponentAt(int i) => snapshotComponents[i];

        public bool RunsWhilePausedAt(int i) => snapshotWhilePaused[i];
    }

    private static class OrderCache
    {
        private static readonly Dictionary<Type, int> start = new();
        private static readonly Dictionary<Type, int> update = new();
        private static readonly Dictionary<Type, bool> whilePaused = new();

        public static bool RunsWhilePaused(Type t)
        {
            lock (whilePaused)
            {
                if (!whilePaused.TryGetValue(t, out bool r))
                {
                    r = t.GetCustomAttribute<RunWhilePausedAttribute>() is not null;
                    whilePaused[t] = r;
                }
                return r;
            }
        }

        public static int StartOrder(Type t)
        {
            lock (start)
            {
                if (!start.TryGetValue(t, out int o))
                {
                    o = t.GetCustomAttribute<StartOrderAttribute>()?.Order ?? 0;
                    start[t] = o;
                }
                return o;
            }
        }

        public static int UpdateOrder(Type t)
        {
            lock (update)
            {
                if (!update.TryGetValue(t, out int o))
                {
                    o = t.GetCustomAttribute<UpdateOrderAttribute>()?.Order ?? 0;
                    update[t] = o;
                }
                return o;
            }
        }
    }

    private static class DelayedCallCache
    {
        private static readonly Dictionary<(Type, string), Action<Component>> calls = new();

        public static Action<Component> Get(Type type, string name)
        {
            lock (calls)
            {
                if (calls.TryGetValue((type, name), out var call)) return call;
                var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new MissingMethodException($"{type.Name} has no parameterless method '{name}' to call later.");
                var p = Expression.Parameter(typeof(Component), "c");
                call = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, type), method), p).Compile();
                calls[(type, name)] = call;
                return call;
            }
        }
    }
}
