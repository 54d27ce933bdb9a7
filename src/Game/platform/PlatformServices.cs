/// <summary>
/// The platform services of the current world, kept in its <see cref="World.Services"/>, so they live and die with
/// that world. A kind nobody installed gets its do-nothing service on first use, kept from then on, so what the
/// game told it (defaults, flags) is still there on the next read.
/// </summary>
internal static class PlatformServices
{
    public static T Get<T>(Func<T> none) where T : class
    {
        var world = World.CurrentOrNull;
        // With no world there is nowhere to keep it: each read gets a fresh do-nothing service.
        if (world == null) return none();
        var service = world.Services.Get<T>();
        if (service != null) return service;
        service = none();
        world.Services.Set(service);
        return service;
    }

    public static void Set<T>(T service) where T : class
        => World.Current.Services.Set(service ?? throw new ArgumentNullException(nameof(service)));
}
