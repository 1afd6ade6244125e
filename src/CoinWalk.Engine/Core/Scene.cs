/*
 * Keeps the flat list of objects, roots and children alike, that belong to one scene. New objects
 * enter through Adopt, which also tells the SceneManager about them; MoveTree and Compact in the
 * manager drive later changes.
 */
namespace CoinWalk.Engine;

/// <summary>A named set of scene objects; opening another scene destroys them.</summary>
public sealed class Scene
{
    readonly List<GameObject> objects = [];

    internal Scene(SceneManager manager, string name, bool persistent = false)
    {
        Manager = manager;
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects that survive scene changes.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal SceneManager Manager { get; }

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// Walks the live list lazily, so creating or moving objects of this scene inside the foreach
    /// makes the enumerator throw.
    /// </summary>
    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var o in objects)
                if (o.Transform.Parent is null && !o.IsDestroyed) yield return o;
        }
    }

    public GameObject CreateObject(string name = "GameObject") => GameObject.Create(this, name);

    internal void Adopt(GameObject obj)
    {
        obj.Scene = this;
        objects.Add(obj);
        Manager.OnObjectAdded(obj);
    }

    /// <summary>
    /// MoveTree has already set the object's Scene, and the tag index spans scenes, so the manager
    /// needs no notice here.
    /// </summary>
    internal void AdoptMoved(GameObject obj) => objects.Add(obj);

    internal void Release(GameObject obj) => objects.Remove(obj);

    internal void Compact() => objects.RemoveAll(o => o.IsDestroyed);

    public override string ToString() => Name;
}
