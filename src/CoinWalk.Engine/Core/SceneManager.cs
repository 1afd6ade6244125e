/*
 * Drives the life of scenes and their components: it indexes components by the frame callbacks
 * they override, runs those callbacks, and carries out destruction and scene changes. Components
 * arrive through Register, wait in pendingStart once enabled, and take part in the Run passes only
 * after RunPendingStarts has started them. Destroy and Load requests are merely recorded during
 * the frame; EndFrame applies them, destruction first. Destroyed entries stay in the lists until
 * Compact drops them, so queries must skip them.
 */
using System.Reflection;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Engine;

/// <summary>
/// Scenes by name, every live component, and the object queries. Opening a scene happens at the next
/// frame boundary: the current scene's objects are destroyed, except those moved to the persistent scene.
/// </summary>
public sealed class SceneManager
{
    const string PersistentSceneName = "DontDestroyOnLoad";
    /// <summary>
    /// Static, so managers in the process share it, which is why GetOverrides takes a lock; the
    /// instance lists have none.
    /// </summary>
    static readonly Dictionary<Type, Overrides> overridesByType = [];

    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    /// <summary>
    /// Covers the active and the persistent scene together, so moving an object between them leaves
    /// it valid. Untagged objects are not indexed, so searching for "Untagged" finds nothing.
    /// </summary>
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    readonly List<Component> updaters = [];
    readonly List<Component> lateUpdaters = [];
    readonly List<Component> fixedUpdaters = [];
    readonly List<Component> all = [];
    readonly List<Component> pendingStart = [];
    readonly List<GameObject> destroyQueue = [];
    readonly List<Component> componentDestroyQueue = [];
    int componentOrder;
    /// <summary>
    /// Set whenever something is destroyed, so that EndFrame sweeps the lists once instead of after
    /// each destruction.
    /// </summary>
    bool needsCompaction;
    string? pendingLoad;

    internal SceneManager(EngineContext context)
    {
        Context = context;
        Persistent = new Scene(this, PersistentSceneName, persistent: true);
        // An unnamed scene stands in until the first load, so objects can be created before any
        // scene is opened.
        ActiveScene = new Scene(this, "");
    }

    public EngineContext Context { get; }

    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>The scene that will open at the next frame boundary, if any.</summary>
    public string? PendingSceneName => pendingLoad;

    public IEnumerable<string> RegisteredScenes => builders.Keys;

    /// <summary>Raised after a scene was opened and built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the current scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Opens <paramref name="name"/> at the next frame boundary. Unknown names are refused.</summary>
    public bool Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Context.Log.Error($"Scene '{name}' is not registered");
            return false;
        }
        // Only the last request of a frame counts: Load("a") followed by Load("b") opens b, and a
        // is never built.
        pendingLoad = name;
        return true;
    }

    /// <summary>Opens a scene now; for start-up, before the first frame.</summary>
    public void LoadImmediately(string name)
    {
        if (!Load(name)) return;
        // Skips the destroy queues that EndFrame would empty first; objects already queued stay
        // queued.
        ProcessPendingLoad();
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        if (byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (!o.IsDestroyed && o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    /// <summary>First active object with this name, in any loaded scene; a "a/b" path searches under root "a".</summary>
    public GameObject? Find(string name)
    {
        // For "a/b" slash is 1, so the root must be named "a" and "b" is looked up below it;
        // "a/b/c" passes on "b/c". A leading slash gives 0, which fits neither branch, so the
        // result is null. If one root "a" lacks the path, the search goes on to the next root of
        // that name.
        var slash = name.IndexOf('/');
        foreach (var scene in LoadedScenes())
            foreach (var o in scene.Objects)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                if (slash < 0 && o.Name == name) return o;
                if (slash > 0 && o.Transform.Parent is null && o.Name == name[..slash])
                {
                    var found = o.Transform.Find(name[(slash + 1)..]);
                    if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
                }
            }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // The list is in registration order across both scenes, so the earliest registered match
        // wins, whichever scene it is in.
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) result.Add(t);
        return result;
    }

    public IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return Persistent;
    }

    /// <summary>
    /// Must come before activation, as GameObject.Attach and ObjectCloner do it: Order has to be
    /// set before the component can enter pendingStart, where it decides the start order. The
    /// update lists are appended in the same order, so updates run in registration order too.
    /// </summary>
    internal void Register(Component c)
    {
        c.Order = componentOrder++;
        all.Add(c);
        var o = GetOverrides(c.GetType());
        if (o.Update) updaters.Add(c);
        if (o.LateUpdate) lateUpdaters.Add(c);
        if (o.FixedUpdate) fixedUpdaters.Add(c);
    }

    internal void OnComponentEnabled(Component c)
    {
        if (!c.Started) pendingStart.Add(c);
    }

    internal void OnObjectAdded(GameObject obj)
    {
        if (obj.Tag != GameObject.Untagged) AddTag(obj, obj.Tag);
    }

    /// <summary>
    /// The Tag setter has stored the new tag before this call, so the old one is passed in to find
    /// the list the object must leave.
    /// </summary>
    internal void OnTagChanged(GameObject obj, string oldTag)
    {
        if (byTag.TryGetValue(oldTag, out var list)) list.Remove(obj);
        if (obj.Tag != GameObject.Untagged) AddTag(obj, obj.Tag);
    }

    internal void QueueDestroy(GameObject obj)
    {
        // The flag keeps a second request from queuing the object twice. Until EndFrame the object
        // is not marked destroyed and keeps running.
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyPending) return;
        c.DestroyPending = true;
        componentDestroyQueue.Add(c);
    }

    internal void DestroyNow(GameObject obj)
    {
        DestroyTree(obj);
        // Only the top object is unhooked, since its parent lives on; the descendants go down
        // together with their own parents.
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        needsCompaction = true;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Transform.SetParent(null);
        MoveTree(root, Persistent);
    }

    /// <summary>
    /// Moves each descendant as well, because each object holds its own Scene and is listed there
    /// separately. Components stay registered as they are, so no lifecycle callback runs here.
    /// </summary>
    internal void MoveTree(GameObject obj, Scene target)
    {
        obj.Scene?.Release(obj);
        obj.Scene = target;
        target.AdoptMoved(obj);
        foreach (var child in obj.Transform.Children) MoveTree(child.GameObject, target);
    }

    /// <summary>Starts every component enabled since the last call, in creation order.</summary>
    internal void RunPendingStarts()
    {
        // A start may enable or create further components. They land in the emptied pendingStart
        // and start in the next round, after the whole current batch, even if their Order is
        // lower.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            Array.Sort(batch, (a, b) => a.Order.CompareTo(b.Order));
            foreach (var c in batch)
                // One disabled before its start is queued again when it is enabled.
                if (!c.Started && c.IsActiveAndEnabled) c.RunStart();
        }
    }

    internal void RunUpdate() => Run(updaters, static c => c.InvokeUpdate(), "Update");
    internal void RunLateUpdate() => Run(lateUpdaters, static c => c.InvokeLateUpdate(), "LateUpdate");
    internal void RunFixedUpdate() => Run(fixedUpdaters, static c => c.InvokeFixedUpdate(), "FixedUpdate");

    internal void Broadcast(Action<Component> call, string name) => Run(all, call, name);

    /// <summary>End of frame: destroy what was queued, then open a pending scene.</summary>
    internal void EndFrame()
    {
        // Taken once, not in a loop: a component queued by a destroy callback during this method
        // waits for the next EndFrame.
        if (componentDestroyQueue.Count > 0)
        {
            var queued = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in queued) DestroyComponent(c);
            needsCompaction = true;
        }
        // Loops because destroy callbacks may queue more objects, which then still go in this
        // frame.
        while (destroyQueue.Count > 0)
        {
            var queued = destroyQueue.ToArray();
            destroyQueue.Clear();
            // With a parent and its child both queued, destroying the parent takes the child
            // along, so the child's own entry must be skipped.
            foreach (var obj in queued)
                if (!obj.IsDestroyed) DestroyNow(obj);
        }
        ProcessPendingLoad();
        if (needsCompaction) Compact();
    }

    void ProcessPendingLoad()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        // Cleared before any callback runs, so a Load made by a handler or by the builder survives
        // as the request for the next frame boundary.
        pendingLoad = null;
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        // DestroyTree reaches the children, so only roots are taken. The copy keeps the loop valid
        // when callbacks change the scene's list.
        foreach (var obj in old.Objects.ToArray())
            if (obj.Transform.Parent is null && !obj.IsDestroyed) DestroyTree(obj);
        old.IsLoaded = false;
        needsCompaction = true;
        // Has to run before ActiveScene is replaced, because Compact sweeps the scene that is
        // active at that moment.
        Compact();
        ActiveScene = new Scene(this, name);
        try
        {
            builders[name](ActiveScene);
        }
        catch (Exception e)
        {
            Context.Log.Error($"Building scene '{name}' failed", e);
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>
    /// Components of an object go before its children, while the object itself is marked destroyed
    /// only after them. The copies guard the loops against callbacks that alter the lists. The tag
    /// entry is removed right here, since Compact does not touch byTag.
    /// </summary>
    void DestroyTree(GameObject obj)
    {
        foreach (var c in obj.Components.ToArray()) DestroyComponentState(c);
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        // Tweens that act on this object may be owned by components elsewhere, so stopping by
        // owner would not catch them.
        Context.Tweens.KillTarget(obj.Transform);
        Context.Tweens.KillTarget(obj);
        if (byTag.TryGetValue(obj.Tag, out var list)) list.Remove(obj);
        obj.MarkDestroyed();
        needsCompaction = true;
    }

    void DestroyComponent(Component c)
    {
        DestroyComponentState(c);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>
    /// Stops the component's routines, timers and tweens before its destroy callback. It leaves the
    /// component in its object's list, which DestroyTree relies on; DestroyComponent removes it for
    /// a single component.
    /// </summary>
    void DestroyComponentState(Component c)
    {
        Context.Routines.StopAll(c);
        Context.Timers.KillOwner(c);
        Context.Tweens.KillOwner(c);
        c.CallDestroy();
    }

    void Compact()
    {
        needsCompaction = false;
        all.RemoveAll(static c => c.IsDestroyed);
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        ActiveScene.Compact();
        Persistent.Compact();
    }

    void Run(List<Component> list, Action<Component> call, string name)
    {
        // A snapshot, so components added or removed during the pass do not disturb it.
        var probe = Context.Loop.Probe;
        var start = probe is null ? 0 : AllocationProbe.Mark();
        var count = list.Count;
        // The pool may hand out a longer array than asked for, so the loop below is bounded by
        // count and not by the buffer's length.
        var buffer = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(buffer);
        probe?.Charge("engine", name, start);
        for (var i = 0; i < count; i++)
        {
            var c = buffer[i];
            // Tested just before each call, so a component disabled by an earlier one in the same
            // pass is left out although it is in the snapshot.
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            var mark = probe is null ? 0 : AllocationProbe.Mark();
            try
            {
                call(c);
                probe?.Charge(c.GetType(), name, mark);
            }
            catch (Exception e)
            {
                Context.Log.ComponentFailed(c, name, e);
            }
        }
        start = probe is null ? 0 : AllocationProbe.Mark();
        // Cleared on return, or the shared pool would keep destroyed components reachable.
        System.Buffers.ArrayPool<Component>.Shared.Return(buffer, clearArray: true);
        probe?.Charge("engine", name, start);
    }

    void AddTag(GameObject obj, string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = [];
        list.Add(obj);
    }

    static Overrides GetOverrides(Type type)
    {
        lock (overridesByType)
        {
            if (overridesByType.TryGetValue(type, out var o)) return o;
            o = new Overrides(Declares(type, "Update"), Declares(type, "LateUpdate"), Declares(type, "FixedUpdate"));
            overridesByType[type] = o;
            return o;
        }
    }

    /// <summary>
    /// GetMethod finds the most derived version, so an override in any class between Component and
    /// the type counts. A type that only inherits Component's own method gives false and stays out
    /// of that update list.
    /// </summary>
    static bool Declares(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    readonly record struct Overrides(bool Update, bool LateUpdate, bool FixedUpdate);
}
