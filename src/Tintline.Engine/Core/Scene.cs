namespace Tintline.Engine.Core;

/// <summary>A set of root objects built by a scene's builder; live once it has started.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    readonly List<Task> loadTasks = new();

    internal Scene(GameEngine engine, int index, string name)
    {
        Engine = engine;
        Index = index;
        Name = name;
    }

    public GameEngine Engine { get; }
    /// <summary>Number in the scene list; -1 for the scene of kept objects.</summary>
    public int Index { get; }
    public string Name { get; }
    public bool IsLive { get; internal set; }
    public ReadOnlyItems<SceneObject> Roots => new(roots);

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null)
        {
            if (parent.Scene != this) throw new InvalidOperationException($"{parent.Name} is not in scene {Name}.");
            var child = parent.CreateChild(name);
            Engine.RefreshSubtree(child);
            return child;
        }
        var o = new SceneObject(Engine, name, this);
        roots.Add(o);
        Engine.RefreshSubtree(o);
        return o;
    }

    /// <summary>Heavy work of a background load (songs, level files); activation waits for it.</summary>
    public void AddLoadTask(Task task) => loadTasks.Add(task);

    readonly List<Task> backgroundTasks = new();

    /// <summary>Work the scene uses when it is done, without waiting for it to start (the menu's music).</summary>
    public void AddBackgroundTask(Task task) => backgroundTasks.Add(task);

    internal IReadOnlyList<Task> BackgroundTasks => backgroundTasks;

    internal IReadOnlyList<Task> LoadTasks => loadTasks;

    /// <summary>All objects depth-first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public override string ToString() => $"{Index}:{Name}";
}
