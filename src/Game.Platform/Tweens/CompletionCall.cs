using System.Collections.Concurrent;
using System.Reflection;
using Game.Platform.Scenes;

namespace Game.Platform.Tweens;

/// <summary>
/// Calls an operation by name on the components of an object, the way tween completions and
/// timers name their callbacks ("Idle", "DestroySelf"). Each type and name is looked up once.
/// </summary>
public static class CompletionCall
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type type, string name), MethodInfo?> Methods = new();

    /// <summary>
    /// Calls the parameterless operation <paramref name="name"/> on every component of
    /// <paramref name="target"/> that has one; returns how many were called. Destroyed and
    /// inactive objects get no calls.
    /// </summary>
    public static int Invoke(GameObject target, string name, DiagnosticLog log)
    {
        if (target.IsDestroyed || !target.activeInHierarchy) return 0;
        var called = 0;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            var method = Find(component.GetType(), name);
            if (method is null) continue;
            called++;
            try
            {
                method.Invoke(component, null);
            }
            catch (TargetInvocationException error) when (error.InnerException is not null)
            {
                log.Write($"{component.GetType().Name}.{name} on '{target.name}' failed: {error.InnerException.GetType().Name}: {error.InnerException.Message}");
            }
        }
        if (called == 0) log.Write($"No component of '{target.name}' has an operation named {name}.");
        return called;
    }

    private static MethodInfo? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        // Private operations of base classes are only visible on the class that declares them.
        for (var current = key.type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            var method = current.GetMethod(key.name, InstanceMethods, Type.EmptyTypes);
            if (method is not null && !method.ContainsGenericParameters) return method;
        }
        return null;
    });
}
