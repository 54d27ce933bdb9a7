using MurmurManor.LiveOps.Ads;
using MurmurManor.LiveOps.Config;
using MurmurManor.LiveOps.Events;
using MurmurManor.LiveOps.Videos;

namespace MurmurManor.LiveOps.Hosting;

/// <summary>Builds the web application: logging, the event store, and every endpoint.</summary>
internal static class ServiceHost
{
    public static async Task<WebApplication> BuildAsync(LiveOpsOptions options, IReadOnlyList<string> urls, bool standalone, CancellationToken ct)
    {
        var dataDir = Path.GetFullPath(options.DataDir);
        var contentDir = ContentLocator.Resolve(options.ContentDir);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls([.. urls]);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A failed start (a busy port, say) is one line from the caller, not this logger's stack trace as well.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (standalone)
        {
            // "Now listening on ..." and the shutdown lines; an embedding game has its own.
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        }
        if (!standalone)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        if (options.Log is { } sink)
        {
            builder.Logging.AddProvider(new SinkLoggerProvider(sink));
        }
        else
        {
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.UseUtcTimestamp = true;
                c.TimestampFormat = LogTime.Format + " ";
            });
        }

        builder.Services.AddSingleton<IEventStore>(services => new OpeningEventStore(
            options.Store is { Length: > 0 } connection
                ? new PostgresEventStore(StoreConnection.Resolve(connection, options.StorePasswordFile, Environment.GetEnvironmentVariable))
                : new SqliteEventStore(Path.Combine(dataDir, "events.db")),
            services.GetRequiredService<ILoggerFactory>().CreateLogger("LiveOps")));

        var app = builder.Build();
        // Resolved here so the container owns it and closes its connections when the app is disposed.
        var store = app.Services.GetRequiredService<IEventStore>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LiveOps");
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Served anyway: the shipped values, default ad rates, and 503 for events.
            log.LogError("data folder {Data} could not be created: {Error}", dataDir, e.Message);
        }
        log.LogInformation("content {Content}, data {Data}, store {Store}", contentDir, dataDir,
            options.Store is { Length: > 0 } ? "postgresql" : "sqlite");
        app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("listening on {Urls}", string.Join(" ", app.Urls)));

        var publicAddress = new PublicAddress();
        if ((options.PublicUrl ?? PublicAddress.Resolve(null, urls[0]).Url) is { } publicUrl)
        {
            publicAddress.Set(publicUrl);
        }
        else
        {
            // Listening on a port the system picks: the address is known once it listens.
            app.Lifetime.ApplicationStarted.Register(() => publicAddress.Set(app.Urls.First()));
        }
        app.Use((context, next) =>
        {
            // The game sends no Origin; a browser page of another site does, and a "simple" POST of it would
            // otherwise store events. A browser of the operator's own pages names this address.
            if (context.Request.Headers.Origin is { Count: > 0 } origin && !publicAddress.IsSameOrigin(origin.ToString()))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return context.Response.WriteAsJsonAsync(new { error = "bad_origin", message = "requests from other sites are refused" });
            }
            // Ranges come in bytes only; another unit is ignored and the whole file is sent.
            if (context.Request.Headers.Range is { Count: > 0 } range
                && !range.ToString().TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            {
                context.Request.Headers.Remove("Range");
            }
            return next(context);
        });

        var videos = new VideoEndpoint(contentDir);
        var config = new RemoteConfigEndpoint(dataDir, contentDir, log);
        var events = new EventEndpoints(store, new EventBatchParser(new BatchLimits()), log);
        var ads = new AdEndpoints(dataDir, contentDir, options.Seed, publicAddress, log);
        string[] getOrHead = ["GET", "HEAD"];

        app.MapMethods("/quorvinet/{name}.mp4", getOrHead, (string name) => videos.Handle(name));
        app.MapGet("/remote-config", config.Handle);
        app.MapPost("/events", (Func<HttpContext, Task<IResult>>)events.PostAsync);
        app.MapGet("/events/summary", (CancellationToken ct) => events.SummaryJsonAsync(ct));
        app.MapGet("/", (Func<HttpContext, Task<IResult>>)events.SummaryPageAsync);
        app.MapMethods("/ads/creative/{id}", getOrHead, (string id) => ads.Media(id, icon: false));
        app.MapMethods("/ads/creative/{id}/icon", getOrHead, (string id) => ads.Media(id, icon: true));
        app.MapGet("/ads/{format}", (HttpContext context, string format, string? unit) => ads.Request(context, format, unit));
        Store.StoreEndpoints.Map(app, contentDir);

        // Tables exist before the first request is accepted, unless the store is unreachable now.
        await store.InitializeAsync(ct);
        return app;
    }
}
