using System.Numerics;

namespace CoinWalk.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and components. An object that
/// belongs to no scene is a template: its components run nothing until it is instantiated.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = [];
    string tag = Untagged;
    bool activeSelf = true;

    public const string Untagged = "Untagged";

    /// <summary>Creates an object in the active scene of the engine running on this thread.</summary>
    public GameObject(string name = "GameObject")
        : this(name, EngineContext.Current.Scenes.ActiveScene)
    {
    }

    GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene is not null) scene.Adopt(this);
    }

    /// <summary>Creates an object in no scene, to be used as a template for <see cref="Instantiate(GameObject)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates an object in the given scene.</summary>
    public static GameObject Create(Scene scene, string name) => new(name, scene);

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            var next = string.IsNullOrEmpty(value) ? Untagged : value;
            if (next == tag) return;
            var old = tag;
            tag = next;
            Scene?.Manager.OnTagChanged(this, old);
        }
    }

    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>Keeps this object (a root object) alive when another scene is opened.</summary>
    public bool DontDestroyOnLoad
    {
        get => Scene?.IsPersistent ?? false;
        set
        {
            if (Scene is null) return;
            var root = Transform.Root.GameObject;
            if (value) Scene.Manager.MoveToPersistent(root);
        }
    }

    public ListView<Component> Components => new(components);

    public bool CompareTag(string value) => tag == value;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && Scene is not null) PropagateActivation(isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay in game time).</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.Scene is null)
        {
            obj.DestroyTemplate();
            return;
        }
        if (delaySeconds > 0f)
        {
            obj.Scene.Manager.Context.Timers.Delay(delaySeconds, () => Destroy(obj));
            return;
        }
        obj.Scene.Manager.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        var scene = component.GameObject.Scene;
        if (scene is null)
        {
            component.GameObject.components.Remove(component);
            component.MarkDestroyed();
            return;
        }
        scene.Manager.QueueDestroy(component);
    }

    /// <summary>Destroys the object now, children first; use when the frame must not see it again.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.Scene is null) obj.DestroyTemplate();
        else obj.Scene.Manager.DestroyNow(obj);
    }

    public static GameObject Instantiate(GameObject original) =>
        Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        Instantiate(original, null, null, parent);

    /// <summary>
    /// Copies <paramref name="original"/> and its children into a scene. Without a rotation the copy keeps the
    /// original's own rotation; references between components of the copied tree point into the copy.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed object '{original.Name}'.");
        var scene = parent?.GameObject.Scene ?? EngineContext.Current.Scenes.ActiveScene;
        return ObjectCloner.Clone(original, scene, position, rotation, parent);
    }

    public override string ToString() => Name;

    internal Component Attach(Component component)
    {
        component.Bind(this);
        components.Add(component);
        if (Scene is not null)
        {
            Scene.Manager.Register(component);
            if (ActiveInHierarchy) component.Activate();
        }
        return component;
    }

    /// <summary>Attaches without running any lifecycle; the cloner activates the whole tree afterwards.</summary>
    internal void AttachSilently(Component component)
    {
        component.Bind(this);
        components.Add(component);
    }

    internal void PropagateActivation(bool active)
    {
        foreach (var c in components.ToArray())
        {
            if (active) c.Activate();
            else c.Deactivate();
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject.activeSelf) child.GameObject.PropagateActivation(active);
    }

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (parentScene is not null && parentScene != Scene && Scene is not null)
            parentScene.Manager.MoveTree(this, parentScene);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    void DestroyTemplate()
    {
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyTemplate();
        foreach (var c in components) c.MarkDestroyed();
        Transform.Parent?.DetachChildForDestroy(Transform);
        IsDestroyed = true;
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(result, includeInactive);
    }
}
