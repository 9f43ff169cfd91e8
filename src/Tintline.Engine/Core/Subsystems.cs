namespace Tintline.Engine.Core;

/// <summary>
/// The systems installed on one engine, by the type they are asked for: the physics world, the renderer, the
/// interface and graphics systems, the input feed, the game services. The engine installs its own on creation;
/// hosts and the services layer install the rest. Asking for one that is not there names it.
/// </summary>
public sealed class Subsystems
{
    readonly Dictionary<Type, object> items = new();

    /// <summary>Called with the type after a system was installed or removed (the engine caches those it drives).</summary>
    internal event Action<Type>? Changed;

    /// <summary>Installs <paramref name="system"/> as the engine's <typeparamref name="T"/>, replacing any other.</summary>
    public void Install<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        items[typeof(T)] = system;
        Changed?.Invoke(typeof(T));
    }

    /// <summary>Removes the engine's <typeparamref name="T"/>; false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        if (!items.Remove(typeof(T))) return false;
        Changed?.Invoke(typeof(T));
        return true;
    }

    /// <summary>The engine's <typeparamref name="T"/>, or null when none is installed (for optional systems).</summary>
    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The engine's <typeparamref name="T"/>; throws, naming it, when none is installed.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new MissingSubsystemException(typeof(T));

    public bool Has<T>() where T : class => items.ContainsKey(typeof(T));
}

/// <summary>A system was asked for that nobody installed on this engine.</summary>
public sealed class MissingSubsystemException(Type type) : InvalidOperationException(
    $"The engine has no {type.Name} installed; install one with engine.Systems.Install<{type.Name}>(...) before it is used.")
{
    public Type SubsystemType { get; } = type;
}
