using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Routing;
using Microsoft.EntityFrameworkCore;
using Pallory.Server.Accounts;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Moderation;

namespace Pallory.Server.Hosting;

/// <summary>Builds the server: settings, storage, accounts, tokens, rate limits and the /v1 endpoints.</summary>
internal static class ServerApp
{
    /// <param name="embedded">
    /// The server inside the app: plain HTTP on loopback, its logs to the app's provider. It is built on the slim host,
    /// which leaves out what only a server run by an operator can use (HTTPS and HTTP/3 endpoints from Kestrel
    /// configuration, IIS, the debug and event-source loggers) and with it a few megabytes of the app's memory.
    /// </param>
    public static WebApplication Build(string[] args, IDictionary<string, string?>? overrides = null,
        TimeProvider? clock = null, ILoggerProvider? loggerProvider = null, Action<IWebHostBuilder>? configureHost = null,
        bool embedded = false)
    {
        var options = new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory };
        var builder = embedded ? WebApplication.CreateSlimBuilder(options) : WebApplication.CreateBuilder(options);
        configureHost?.Invoke(builder.WebHost);
        if (overrides is not null) builder.Configuration.AddInMemoryCollection(overrides);
        var settings = ServerSettings.FromConfiguration(builder.Configuration);

        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);

        CreateDataFolder(settings.DataFolder);
        if (settings.Provider == DatabaseProvider.Sqlite) DatabaseFiles.MakeOwnerOnly(settings.ConnectionString);

        if (loggerProvider is not null)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(loggerProvider);
        }
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // A failed command also fails its request, and the exception handler logs what is a fault once; the rest
        // (two sign-ups racing for one address, a retried serialization failure) is a client's race, not an error.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore.Database.Command", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore.Update", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock ?? TimeProvider.System);
        services.AddSingleton<Db>();
        services.AddSingleton(sp => new FeedCache(enabled: settings.Provider == DatabaseProvider.Sqlite));
        services.AddSingleton<KnownUsers>();
        services.AddSingleton<SigningKey>();
        services.AddSingleton<TokenService>();
        services.AddSingleton<DocumentStore>();
        services.AddSingleton<KeyedGate>(); // sign-ins at one address, one at a time
        services.AddSingleton<DummyPasswordHash>();
        services.AddScoped<AccountStore>();
        services.AddSingleton<ViewerFilters>();
        services.AddSingleton<ModerationStore>();

        // Every refusal, from the endpoints, the framework's status pages, the token challenge and the rate limiter,
        // is written by the problem-details service in the wire format's one shape.
        services.AddSingleton<IProblemDetailsWriter, WireProblemWriter>();
        services.AddProblemDetails();
        services.AddExceptionHandler<ApiExceptionHandler>();
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");

        // The framework's data protection keys stay with the server's other secrets.
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(settings.DataFolder, "keys")));

        services.AddDbContext<PalloryDbContext>((sp, o) =>
        {
            sp.GetRequiredService<Db>().Configure(o);
            o.AddInterceptors(sp.GetServices<Microsoft.EntityFrameworkCore.Diagnostics.IInterceptor>());
        });

        services.AddIdentityCore<IdentityUser>(o =>
            {
                o.User.RequireUniqueEmail = true;
                o.User.AllowedUserNameCharacters = ""; // the user name is the e-mail address, any characters
                o.Password.RequiredLength = 6;
                o.Password.RequireDigit = false;
                o.Password.RequireLowercase = false;
                o.Password.RequireUppercase = false;
                o.Password.RequireNonAlphanumeric = false;
                o.Password.RequiredUniqueChars = 1;
                o.Lockout.AllowedForNewUsers = true;
                o.Lockout.MaxFailedAccessAttempts = 5;
                o.Lockout.DefaultLockoutTimeSpan = settings.LockoutDuration;
            })
            .AddSignInManager()
            .AddEntityFrameworkStores<PalloryDbContext>();

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<TokenService, TimeProvider>((o, tokens, time) =>
        {
            o.MapInboundClaims = false;
            o.TimeProvider = time;
            o.TokenValidationParameters = tokens.ValidationParameters();
            o.Events = new JwtBearerEvents
            {
                OnTokenValidated = async ctx =>
                {
                    var id = ctx.Principal?.FindFirst(TokenService.SubjectClaim)?.Value;
                    var known = ctx.HttpContext.RequestServices.GetRequiredService<KnownUsers>();
                    if (id is null || !await known.ExistsAsync(id, ctx.HttpContext.RequestAborted))
                        ctx.Fail("The account no longer exists.");
                },
                OnChallenge = async ctx =>
                {
                    ctx.HandleResponse();
                    var detail = ctx.AuthenticateFailure is null ? "A valid access token is required." : "The access token is invalid or expired.";
                    await Problem.WriteAsync(ctx.HttpContext, 401, ErrorCodes.Unauthenticated, detail);
                },
            };
        });
        services.AddAuthorization();

        services.AddRateLimiter(o =>
        {
            // The admin calls count apart: a flood of sign-ins from the moderator's address (a shared network) must not
            // lock the moderator out, while guesses at the admin key are still held to the same pace.
            foreach (var policy in new[] { AccountEndpoints.RateLimitPolicy, ModerationEndpoints.AdminRateLimitPolicy })
                o.AddPolicy(policy, http => RateLimitPartition.GetFixedWindowLimiter(
                    RateLimitKey.Of(http.Connection.RemoteIpAddress),
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.AccountRequestsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
            o.OnRejected = async (ctx, ct) =>
            {
                await Problem.WriteAsync(ctx.HttpContext, 429, ErrorCodes.RateLimited, "Too many account requests from this address; try again later.", retryAfterSeconds: 60);
            };
        });

        // Registration order is start order: the schema exists before anything listens.
        services.AddHostedService<DatabaseInitializer>();
        services.AddHostedService<ChangeListener>();
        ReadKeyRingOnFirstUse(services);

        var app = builder.Build();
        // Read, or made, now: a key that cannot be used stops the start with its reason rather than failing every
        // sign-in, and a damaged one this server made is replaced before anything listens.
        app.Services.GetRequiredService<SigningKey>();
        app.Lifetime.ApplicationStarted.Register(() => app.Logger.LogInformation(
            "Pallory server started: {Provider} database, data folder {Folder}", settings.Provider, settings.DataFolder));
        app.UseExceptionHandler();
        app.UseStatusCodePages(ApiExceptionHandler.StatusCodePage);
        app.UseMiddleware<DeviceKeyMiddleware>();
        app.UseMiddleware<FeedChanges.Middleware>();
        app.UseRouting();
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();

        app.MapHealthChecks("/healthz", new HealthCheckOptions { ResponseWriter = DatabaseHealthCheck.WriteAsync })
            .WithMetadata(new HttpMethodMetadata(["GET"]));
        var v1 = app.MapGroup("/v1");
        AccountEndpoints.Map(v1);
        DocumentEndpoints.Map(v1);
        ModerationEndpoints.Map(v1, settings);
        return app;
    }

    /// <summary>
    /// Nothing in the server protects data with the framework's keys today (its tokens are its own JWTs, Identity runs
    /// without token providers or cookies), yet data protection reads, or creates, its XML key ring at every start.
    /// Without that start-up step the ring is read the first time something protects or unprotects, as before.
    /// </summary>
    private static void ReadKeyRingOnFirstUse(IServiceCollection services)
    {
        var dataProtection = typeof(DataProtectionOptions).Assembly;
        for (var i = services.Count - 1; i >= 0; i--)
        {
            if (services[i].ServiceType == typeof(IHostedService) && services[i].ImplementationType?.Assembly == dataProtection) services.RemoveAt(i);
        }
    }

    private static void CreateDataFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
