/*
 * Turns the configuration into a running web server in two steps. AddGameServer checks the
 * settings and fills the container; MapGame runs later on the built application, takes its limits
 * from that container and lays out the middleware and endpoints. Storage:Provider decides in both
 * private helpers which store, readiness checks and change services exist. Services are shared
 * mostly as singletons, so the store, the feeds and the token checks meet in the same objects. Two
 * orders matter: hosted services start as they are registered, and requests pass the middleware as
 * it is added.
 */
using Game.Server.Accounts;
using Game.Server.Api;
using Game.Server.Api.Sockets;
using Game.Server.Battles;
using Game.Server.Hosting;
using Game.Server.Limits;
using Game.Server.Live;
using Game.Server.Settings;
using Game.Server.Storage;
using Game.Server.Tokens;
using GraphQL;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Npgsql;
using OpenTelemetry.Metrics;

namespace Game.Server;

/// <summary>The server's wiring: settings, storage, live feeds, tokens and the two GraphQL endpoints.</summary>
public static class GameServerSetup
{
    public const string GraphQLPath = "/v1/graphql";
    public const string TokenPath = "/v1/token";
    /// <summary>
    /// ClientActivityTracker passes requests under this path and MetricsPath on uncounted, so
    /// changing either constant also moves that exemption.
    /// </summary>
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string MetricsPath = "/metrics";

    /// <summary>
    /// Registers the game server. Settings: "Data" (the data folder, also --data), "Storage" (Provider Sqlite or
    /// Postgres, ConnectionString), "Token" (AccessKey, DefaultPassword, SigningKey, Expiry, FailedAttemptsPerMinute),
    /// "Ages", "Limits", "Bots" (OperatorKey, no default: without it no house bot can register) and
    /// "StopWhenIdleFor" (unset: never).
    /// </summary>
    public static IServiceCollection AddGameServer(this IServiceCollection services, IConfiguration configuration)
    {
        // Comes before any section is bound, so a refused setting ends the start before a
        // half-configured service exists.
        SettingsCheck.ThrowOnProblem(configuration);
        // Get returns null when the section is absent, and the fallback object then supplies the
        // defaults. These three are read now, not through the container, because registrations
        // below branch on them or capture them; a later change of the configuration does not reach
        // them.
        var storage = configuration.GetSection("Storage").Get<StorageOptions>() ?? new StorageOptions();
        var tokens = configuration.GetSection("Token").Get<TokenOptions>() ?? new TokenOptions();
        var limits = configuration.GetSection("Limits").Get<LimitOptions>() ?? new LimitOptions();

        // Created here because AddStore needs the data folder's path while it is still
        // registering.
        var folders = new ServerFolders(configuration["Data"]);
        services.AddSingleton(folders);
        // The same object is registered plainly and, on the next line, as IOptions, so consumers
        // of either form read identical values.
        services.AddSingleton(tokens);
        services.AddSingleton(Options.Create(tokens));
        services.AddSingleton(Options.Create(limits));
        // Unlike the sections read above, these are bound only when a consumer first asks for the
        // options.
        services.AddOptions<GameAges>().BindConfiguration("Ages");
        services.AddOptions<BotOptions>().BindConfiguration("Bots");
        services.AddOptions<RulesOptions>().BindConfiguration(RulesOptions.Section);
        services.AddSingleton<Battles.Shots.FieldCache>();
        services.AddSingleton<Battles.Shots.ShotJudge>();
        services.AddSingleton<Battles.Archive.DuelArchive>();
        services.AddSingleton(Options.Create(storage));
        services.AddSingleton<OperatorKey>();
        // TryAdd leaves a TimeProvider that was registered earlier in place, and GameClock then
        // follows it. A host can thus set the game's time by registering its own provider before
        // calling AddGameServer.
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(provider => new GameClock(provider.GetRequiredService<TimeProvider>()));

        services.AddSingleton<ChangeHub>();
        AddStore(services, storage, folders);
        services.AddSingleton(provider => new DatabaseWait(storage, folders, provider.GetRequiredService<ILogger<DatabaseWait>>()));
        // By default the host starts hosted services one after another in registration order,
        // awaiting each. GameStartup awaits the migration, so the hosted services registered below
        // it find the schema ready; moving it down would let them run against an unmigrated
        // database.
        services.AddHostedService<GameStartup>();
        services.AddSingleton<DataFolderLock>();
        services.AddSingleton(configuration.GetSection("Admin").Get<AdminOptions>() ?? new AdminOptions());
        services.AddSingleton<Admin.AdminKey>();
        services.AddSingleton<Admin.AdminCommands>();
        AddReadiness(services, configuration, storage);
        Hosting.Cluster.ClusterSetup.Register(services, configuration);
        Hosting.IdleStop.Register(services, configuration);
        Hosting.IdleMemoryTrim.Register(services, configuration);
        if (storage.Provider == StorageProvider.Postgres)
        {
            // Registered as a singleton first and then handed to the host through a factory, so
            // the instance that runs is the one other services receive. AddHostedService with only
            // the type would create a second, separate object.
            services.AddSingleton<PostgresChangeListener>();
            services.AddHostedService(provider => provider.GetRequiredService<PostgresChangeListener>());
            // The announcer's singleton is registered in AddStore under the same provider
            // condition; the store is given that instance, so what it announces goes through the
            // one started here.
            services.AddHostedService(provider => provider.GetRequiredService<PostgresChangeAnnouncer>());
        }
        services.AddSingleton<BattleFeed>();
        services.AddSingleton<OnlineUsersFeed>();
        services.AddSingleton<PasswordCheck>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<BattleService>();
        services.AddSingleton<Ratings.LeaderboardService>();
        services.AddSingleton<Ratings.MatchHistoryService>();
        services.AddSingleton<SigningKey>();
        // Claim names must stay as the token has them: Caller.Of and ClientActivity look for
        // "sub", and a renamed claim would leave them without a user id. This handler and the
        // issuer below use the system clock even if another TimeProvider is registered, while the
        // throttle for failed tokens follows GameClock.
        services.AddSingleton(_ => new ValidatedTokens(TimeProvider.System) { MapInboundClaims = false });
        services.AddSingleton(provider => new TokenIssuer(provider.GetRequiredService<SigningKey>(), tokens, TimeProvider.System, provider.GetRequiredService<ValidatedTokens>(),
            provider.GetRequiredService<StoreIdentity>()));
        services.AddSingleton<StoreIdentity>();
        services.AddSingleton<ServingSince>();
        services.AddSingleton<TokenRevocation>();
        services.AddHostedService(provider => provider.GetRequiredService<TokenRevocation>());
        services.AddSingleton<TokenHolders>();
        services.AddSingleton(provider => new FailedTokenThrottle(tokens, provider.GetRequiredService<GameClock>()));
        services.AddSingleton<AddressLimits>();
        services.AddSingleton<PasswordHashing>();
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            // Only the proxies the operator names may say who the client is; nobody else, loopback included.
            // (Empty lists would trust every sender: the middleware only runs when proxies are named.)
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in limits.TrustedProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy.Trim()));
        });
        services.AddSingleton<TokenService>();
        services.AddHttpContextAccessor();
        // Nothing here protects data; keep the framework from writing a key ring into the home folder.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();

        // Raised during registration because the connection cap below is computed from the result,
        // and that must be known before the Kestrel options are built.
        var files = FileDescriptorLimit.RaiseToHard();
        services.AddSingleton(files);
        services.AddSingleton<ConnectionCaps>();
        services.AddHostedService<ConnectionCapsReport>();
        services.AddOptions<KestrelServerOptions>().Configure<ConnectionCaps>((kestrel, caps) =>
        {
            kestrel.Limits.MaxRequestBodySize = limits.MaxBodyBytes;
            // Kestrel reads null as no limit and throws on zero, so a setting of 0 or less is
            // turned into null here and for upgraded connections below. There, a MaxWebSockets of
            // 1000 gives a backstop of 1016.
            kestrel.Limits.MaxConcurrentConnections = limits.MaxConnections > 0 ? ConnectionCapsReport.EffectiveMaxConnections(limits, files) : null;
            // The upgrade cap answers 503 itself; the web server's own is the backstop a little above it.
            kestrel.Limits.MaxConcurrentUpgradedConnections = limits.MaxWebSockets > 0 ? limits.MaxWebSockets + 16 : null;
            // Kestrel refuses a timeout that is not positive, so 0 or a negative setting becomes
            // one second, not "no timeout". The keep-alive below follows the same rule.
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, limits.RequestHeadersTimeoutSeconds));
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, limits.KeepAliveTimeoutSeconds));
            // Defaults reach only endpoints configured after this call; one added to Kestrel
            // earlier would not pass through the connection caps.
            kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(caps.Wrap));
        });
        // With 0 or less the hook is not installed and the operating system chooses the buffer
        // size.
        if (limits.SocketSendBufferBytes > 0)
        {
            // Accepted connections take the listening socket's buffer size: a subscriber that stops reading then
            // fills a small kernel buffer and its own bounded queue soon, instead of megabytes first.
            services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(sockets =>
                sockets.CreateBoundListenSocket = endpoint =>
                {
                    // Starting from the framework's own bound socket keeps its handling of the
                    // different endpoint kinds. The size is set before the socket is returned, so
                    // it is in place before the first connection is accepted.
                    var listener = Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
                    listener.SendBufferSize = limits.SocketSendBufferBytes;
                    return listener;
                });
        }
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(bearer =>
        {
            bearer.MapInboundClaims = false;
            bearer.Events = new JwtBearerEvents
            {
                // A token stays valid after its player is gone; it must not let a request in.
                OnTokenValidated = async context =>
                {
                    // Runs once the token itself has passed validation. Fail turns that success
                    // into a failed authentication, so the game endpoint, which requires
                    // authorization, refuses the request; the lookup is cancelled when the client
                    // goes away.
                    var holders = context.HttpContext.RequestServices.GetRequiredService<TokenHolders>();
                    if (context.Principal is null || !await holders.StillExistsAsync(context.Principal, context.HttpContext.RequestAborted))
                        context.Fail("The player this token was issued for no longer exists.");
                },
            };
        });
        // A second configuration step, because the issuer and the handler come from the container,
        // which the AddJwtBearer delegate above cannot reach. The options are named: without the
        // scheme's name these settings would land on an instance the bearer handler does not read.
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme)
            .Configure<TokenIssuer, ValidatedTokens>((bearer, issuer, validated) =>
            {
                bearer.TokenValidationParameters = issuer.Validation;
                // The framework's default handler has to go first. Left in the list, it could
                // accept a token that ValidatedTokens never saw.
                bearer.TokenHandlers.Clear();
                bearer.TokenHandlers.Add(validated);
            });
        services.AddAuthorization();

        services.AddSingleton<OpenSockets>();
        services.AddSingleton<PushRenderer>();
        services.AddSingleton<WrittenBattleFollowing>();
        services.AddSingleton<KeepAliveRounds>();
        services.AddSingleton(_ => SharedPushDocuments.FromGame());
        services.AddSingleton<GameMetrics>();
        services.AddSingleton(configuration.GetSection("Metrics").Get<MetricsOptions>() ?? new MetricsOptions());
        // A view is matched to its histogram by instrument name, so renaming an instrument
        // silently returns it to the default buckets. The boundaries must be in the instrument's
        // unit: targetduel.gc.pause is recorded in milliseconds, the HTTP request duration in
        // seconds. A cache duration of 0 makes each scrape collect fresh figures.
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(GameMetrics.MeterNameFor(configuration["Metrics:Scope"]))
            .AddView("targetduel.gc.pause", new ExplicitBucketHistogramConfiguration { Boundaries = GameMetrics.MillisecondBuckets })
            .AddView("targetduel.push.latency", new ExplicitBucketHistogramConfiguration { Boundaries = GameMetrics.MillisecondBuckets })
            .AddView("targetduel.db.write.duration", new ExplicitBucketHistogramConfiguration { Boundaries = GameMetrics.MillisecondBuckets })
            .AddView("targetduel.db.write.wait", new ExplicitBucketHistogramConfiguration { Boundaries = GameMetrics.MillisecondBuckets })
            .AddMeter("Microsoft.AspNetCore.Hosting")
            .AddView("http.server.request.duration", new ExplicitBucketHistogramConfiguration { Boundaries = GameMetrics.SecondBuckets })
            .AddRuntimeInstrumentation()
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        // An unset value compares as unequal and leaves the host's log providers alone. For Json
        // they are cleared first, otherwise each entry would also appear in the other format.
        if (string.Equals(configuration["Logs:Format"], "Json", StringComparison.OrdinalIgnoreCase))
        {
            // One JSON object per line, for log collectors.
            services.AddLogging(logging => logging.ClearProviders().AddJsonConsole(json => json.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false }));
        }
        // Registrations of IConfigureExecution add up instead of replacing one another, and they
        // apply to executions of both schemas.
        services.AddSingleton<GraphQL.DI.IConfigureExecution, RequestMetrics>();
        services.AddHostedService(provider => provider.GetRequiredService<OpenSockets>());
        services.AddSingleton<GraphQL.DI.IConfigureExecution, AnswerErrorLimit>();
        services.AddSingleton<GraphQL.DI.IConfigureExecution, DocumentCache>();
        services.AddSingleton<GraphQL.DI.IConfigureExecution, DocumentCostLimit>();
        // Both schemas share this one setup, so the serializer, the depth and complexity limits
        // and the error handling below hold for the token endpoint as well. The schema is picked
        // per path in MapGame.
        services.AddGraphQL(graphql => graphql
            .AddSchema<GameSchema>()
            .AddSchema<TokenSchema>()
            .AddSerializer(provider => new GameJsonSerializer(provider.GetRequiredService<GraphQL.Execution.IErrorInfoProvider>()))
            .AddGraphTypes(typeof(GameSchema).Assembly)
            .AddComplexityAnalyzer(complexity =>
            {
                complexity.MaxDepth = limits.MaxQueryDepth;
                complexity.MaxComplexity = limits.MaxComplexity;
            })
            .AddWebSocketAuthentication<WebSocketTokenAuthentication>()
            .AddExecutionStrategy<SharedPushExecution>(GraphQLParser.AST.OperationType.Subscription)
            .ConfigureExecutionOptions(execution =>
            {
                var log = execution.RequestServices!.GetRequiredService<ILoggerFactory>().CreateLogger("Game.Server.Api");
                // GraphQL.NET calls this for exceptions that are not already an ExecutionError.
                // GameRuleException derives from ExecutionError, so a refused move keeps its own
                // message and code and is not logged here as a failure.
                execution.UnhandledExceptionDelegate = failure =>
                {
                    // A document that does not parse (too deep, broken) is the caller's fault: it
                    // gets a GraphQL error, and the log keeps one line without the document.
                    if (failure.OriginalException is GraphQLParser.Exceptions.GraphQLParserException refused)
                    {
                        failure.ErrorMessage = refused.Description;
                        log.LogDebug("Refused a document that cannot be parsed: {Reason}", refused.Description);
                    }
                    else if (Storage.StoreUnavailableException.IsOutage(failure.OriginalException))
                    {
                        // The caller may send it again; the driver's text stays in the log.
                        failure.Exception = new Storage.StoreUnavailableException(failure.OriginalException);
                        // Replacing Exception above does not touch OriginalException, so the
                        // caller gets the fixed text while the log line below still names the
                        // driver's reason.
                        failure.ErrorMessage = Storage.StoreUnavailableException.Text;
                        log.LogWarning("A request found the database away: {Reason}", failure.OriginalException.Message);
                    }
                    else
                    {
                        // Neither the message nor the exception is changed here, so the caller
                        // gets GraphQL.NET's general text and the details, stack trace included,
                        // go to the log.
                        log.LogError(failure.OriginalException, "A request failed inside the server");
                    }
                    return Task.CompletedTask;
                };
            }));
        return services;
    }

    /// <summary>Maps the game data endpoint (HTTP and graphql-ws), the token service and the health check.</summary>
    public static WebApplication MapGame(this WebApplication app)
    {
        // Throws unless AddGameServer has filled the container before the application was built.
        var limits = app.Services.GetRequiredService<IOptions<LimitOptions>>().Value;
        // Stands first so that an answer given early by any middleware below, such as a refusal,
        // carries the header too; headers can no longer be added once a response has started.
        app.UseMiddleware<Hosting.Cluster.InstanceHeader>();
        // Must precede whatever reads the client's address: from here on the connection's remote
        // address is the one a named proxy forwarded.
        if (limits.TrustedProxies.Length > 0) app.UseForwardedHeaders();
        app.UseMiddleware<FirstRequestMiddleware>();
        app.UseMiddleware<DroppedSocketFilter>();
        app.UseMiddleware<RequestBodyLimit>();
        // Adds the feature by which later middleware recognises a WebSocket request, so the cap on
        // sockets has to follow it.
        app.UseWebSockets();
        app.UseMiddleware<WebSocketCapMiddleware>();
        app.UseAuthentication();
        // Follows authentication so that the user's claims are there while the request is still
        // open, when ClientActivity may ask whether it belongs to a bot. Requests answered by
        // middleware above this point are not counted as activity.
        app.UseMiddleware<Hosting.ClientActivityTracker>();
        Hosting.MetricsAccess.Listen(app);
        app.UseMiddleware<Hosting.MetricsAccess>();
        // Mapped endpoints run at the end of the pipeline, so a scrape has passed MetricsAccess
        // before the exporter answers.
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        // Liveness only: the process runs and serves HTTP. Whether it can serve players is /readyz's question.
        app.MapGet(HealthPath, () => Microsoft.AspNetCore.Http.Results.Text("ok"));
        app.MapGet(ReadyPath, Hosting.Readiness.ReadinessEndpoint.AnswerAsync);
        app.MapPost(Admin.AdminEndpoint.Path, Admin.AdminEndpoint.AnswerAsync);
        // With GET, batches and form posts off, a document arrives as a single POST or over a
        // WebSocket, which the options leave enabled by default.
        var game = new GraphQL.Server.Transports.AspNetCore.GraphQLHttpMiddlewareOptions
        {
            AuthorizationRequired = true,
            HandleGet = false,
            EnableBatchedRequests = false,
            ReadFormOnPost = false,
        };
        game.AuthenticationSchemes.Add(JwtBearerDefaults.AuthenticationScheme);
        game.WebSockets.KeepAliveTimeout = TimeSpan.FromSeconds(limits.KeepAliveSeconds);
        app.MapGraphQL<GameEndpoint<GameSchema>>(GraphQLPath, game);
        // Requires no authorization, since callers come here before they hold a token. Sockets are
        // off, leaving plain POST as the only way in.
        app.MapGraphQL<GameEndpoint<TokenSchema>>(TokenPath, new GraphQL.Server.Transports.AspNetCore.GraphQLHttpMiddlewareOptions
        {
            HandleGet = false,
            HandleWebSockets = false,
            EnableBatchedRequests = false,
            ReadFormOnPost = false,
        });
        return app;
    }

    private static void AddReadiness(IServiceCollection services, IConfiguration configuration, StorageOptions storage)
    {
        // An absent section gives the default drain. The host's stop limit grows with it: a
        // DrainSeconds of 10 allows 40 seconds in all, so draining does not eat into the 30 kept
        // for closing.
        var shutdown = configuration.GetSection("Shutdown").Get<ShutdownOptions>() ?? new ShutdownOptions();
        services.AddSingleton(shutdown);
        // The drain comes on top of the time the sockets get to close.
        services.Configure<Microsoft.Extensions.Hosting.HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(30 + shutdown.DrainSeconds));
        services.AddSingleton<Hosting.Readiness.ServerReadiness>();
        // Checks accumulate under the one interface. DatabaseLossWatch asks them in registration
        // order and stops at the first problem, so the store is looked at before the change
        // listener, which exists only on PostgreSQL.
        services.AddSingleton<Hosting.Readiness.IReadinessCheck, Hosting.Readiness.StoreReadinessCheck>();
        if (storage.Provider == StorageProvider.Postgres)
            services.AddSingleton<Hosting.Readiness.IReadinessCheck, Hosting.Readiness.ChangeListenerReadinessCheck>();
        services.AddHostedService<Hosting.Readiness.DrainOnStop>();
        services.AddHostedService<Hosting.Readiness.ReadinessWatch>();
    }

    /// <summary>
    /// Registers exactly one IGameStore, so the rest of the server need not know which database is
    /// behind it. Both stores get the same ChangeHub, GameMetrics and StorageSpace singletons.
    /// </summary>
    private static void AddStore(IServiceCollection services, StorageOptions storage, ServerFolders folders)
    {
        services.AddSingleton<StorageSpace>();
        if (storage.Provider == StorageProvider.Postgres)
        {
            // The Postgres provider needs a connection string; the null-forgiving mark only quiets
            // the compiler. Because a factory creates the data source, the container owns it and
            // disposes it at shutdown.
            services.AddSingleton(_ => PostgresDataSource.Create(storage.ConnectionString!));
            services.AddSingleton<PostgresChangeAnnouncer>();
            services.AddSingleton<IGameStore>(provider => new PostgresGameStore(provider.GetRequiredService<NpgsqlDataSource>(),
                provider.GetRequiredService<ChangeHub>(), provider.GetRequiredService<PostgresChangeAnnouncer>(), provider.GetRequiredService<GameMetrics>())
            {
                Space = provider.GetRequiredService<StorageSpace>(),
            });
        }
        else
        {
            // A relative name lands in the data folder: "/srv/game" and "duel.db" give
            // "/srv/game/duel.db". A rooted name makes Path.Combine drop the folder and is used as
            // it stands.
            var file = Path.Combine(folders.Data, storage.SqliteFile);
            services.AddSingleton<IGameStore>(provider => new SqliteGameStore(file, provider.GetRequiredService<ChangeHub>(), storage.CheckpointInterval, storage.WalLimitBytes,
                provider.GetRequiredService<GameMetrics>())
            {
                Space = provider.GetRequiredService<StorageSpace>(),
            });
        }
    }
}
