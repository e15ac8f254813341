using Ninefold.Platform.Networking;

namespace Ninefold.Platform.Services;

/// <summary>
/// The platform services of one engine, registered by the type they are asked for. The services a machine may lack
/// (sign-in, document fetcher, ads, URL opener) start as their null objects, so asking for them always gives one.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>A registry holding the null sign-in, fetcher, ads and URL opener.</summary>
    public ServiceRegistry()
    {
        Set<IGameServicesSignIn>(new NullSignIn());
        Set<IHttpFetcher>(NullHttpFetcher.Instance);
        Set<IRewardedVideoService>(new NullRewardedVideo());
        Set<IUrlOpener>(NullUrlOpener.Instance);
    }

    /// <summary>Registers (or replaces) the service for a type.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service for a type, or none.</summary>
    public T? Get<T>()
        where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The service for a type; fails when none is registered.</summary>
    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");
}
