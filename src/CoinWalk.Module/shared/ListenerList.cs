using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>
/// A list of actions that scene objects register with the hub and the hub runs. Each action is guarded on its
/// own so one failing listener does not stop the others.
/// </summary>
public sealed class ListenerList(string name)
{
    readonly List<Action> actions = [];

    public string Name { get; } = name;
    public int Count => actions.Count;

    public void Add(Action action) => actions.Add(action);
    public void Remove(Action action) => actions.Remove(action);
    public void RemoveAllListeners() => actions.Clear();

    public static ListenerList operator +(ListenerList list, Action action) { list.Add(action); return list; }
    public static ListenerList operator -(ListenerList list, Action action) { list.Remove(action); return list; }

    /// <summary>Runs every action registered now (a snapshot: actions added while running wait for the next run).</summary>
    public void Invoke()
    {
        foreach (var action in actions.ToArray())
        {
            try { action(); }
            catch (Exception e) { ModuleLog.Error(Name + " " + e.Message); }
        }
    }

    /// <summary>Runs the actions, then removes them all: each registration is good for one run.</summary>
    public void InvokeOnce()
    {
        try { Invoke(); }
        finally { actions.Clear(); }
    }
}
