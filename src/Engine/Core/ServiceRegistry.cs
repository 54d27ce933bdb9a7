/*
 * Keeps one service per type, keyed by the type argument given to Set, so Get must ask for that
 * same type and not the implementing class.
 */
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Core;

/// <summary>Device services (audio output, camera, network, toast...) by interface, with a real or a virtual implementation.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not available.");

    internal void DisposeAll(Logger log)
    {
        // One object may be registered under several interfaces; Distinct keeps it from being
        // disposed once for each.
        foreach (var s in _services.Values.Distinct())
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { log.Exception(e); }
        }
        _services.Clear();
    }
}
