using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Musluk.Service.Accounts;
using Musluk.Service.Features;
using Musluk.Service.Features.Claim;
using Musluk.Service.Features.Recovery;
using Musluk.Service.Operator;
using Musluk.Service.Security;
using Musluk.Service.Storage;
using Musluk.Service.Totals;
using Musluk.Service.Transport;

namespace Musluk.Service.Hosting;

/// <summary>Builds the web application, for the executable and for in-process hosting alike.</summary>
internal static class ServiceApp
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static WebApplication BuildInProcess(string urls, Dictionary<string, string?> settings, TimeProvider time, ILoggerProvider? loggerProvider)
    {
        // In-process the host's own environment and files must not leak in: only what the caller gave.
        // The empty builder reads no files or variables (so it watches no folder) and adds no
        // routing or host filtering, which the one request delegate does not use.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        // One line per request is noise in the host's log; a "Logging:LogLevel:Microsoft.AspNetCore" setting can bring it back.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (loggerProvider is not null)
        {
            builder.Logging.AddProvider(loggerProvider);
        }

        builder.WebHost.UseUrls(urls);
        return Build(builder, time);
    }

    public static WebApplication BuildFromArgs(string[] args)
    {
        // appsettings.json sits beside the executable, whatever the working folder.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls(DefaultUrls);
        }

        // Certificates from Kestrel:Certificates:Default (or Kestrel:Endpoints) for https:// addresses.
        builder.WebHost.UseKestrelHttpsConfiguration();
        return Build(builder, TimeProvider.System);
    }

    private static WebApplication Build(WebApplicationBuilder builder, TimeProvider time)
    {
        var config = ServiceConfig.From(builder.Configuration);
        // While this category is on, the host starts an Activity and a log scope for every request,
        // a third of what a cached reply allocated; it writes only the per-request lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = FormParser.MaxBodyBytes * 4;
        });
        AddServices(builder.Services, config, time);
        var app = builder.Build();
        var endpoint = app.Services.GetRequiredService<FormEndpoint>();
        app.Run(endpoint.HandleAsync);
        return app;
    }

    public static void AddServices(IServiceCollection services, ServiceConfig config, TimeProvider time)
    {
        services.AddSingleton(config);
        services.AddSingleton(new ServiceClock(time));
        services.AddSingleton<Database>(sp => OpenDatabase(config, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<PasswordHasher>();
        services.AddSingleton<CredentialCache>();
        services.AddSingleton<SharedChecks>();
        services.AddSingleton<KnownBlocks>();
        services.AddSingleton<Authenticator>();
        services.AddSingleton<SettingsStore>();
        services.AddSingleton<GameTotals>();
        services.AddSingleton<LastClaimCache>();
        services.AddSingleton<Mailer>();
        services.AddSingleton<MailLookups>();
        services.AddSingleton<OperationSweep>();
        services.AddSingleton<OperatorLog>();
        services.AddSingleton<OperatorCore>();
        if (OperatorKeys.Supported)
        {
            services.AddSingleton<OperatorAccounts>();
            OperatorKeys.Add(services, config);
        }
        services.AddSingleton<ClientAddress>();
        services.AddSingleton<FormEndpoint>();
        FeatureList.Add(services);
        services.AddSingleton(sp =>
        {
            var table = new OperationTable();
            foreach (var feature in sp.GetServices<IFeature>())
            {
                feature.Map(table);
            }

            return table;
        });
    }

    /// <summary>Migrates the database and makes sure the counter rows exist, before anything is served.</summary>
    public static async Task PrepareAsync(IServiceProvider services, CancellationToken cancellationToken)
    {
        var db = services.GetRequiredService<Database>();
        await db.MigrateAsync(cancellationToken).ConfigureAwait(false);
        await services.GetRequiredService<GameTotals>().EnsureShardsAsync().ConfigureAwait(false);
        await services.GetRequiredService<SharedChecks>().ClearIfDisabledAsync().ConfigureAwait(false);
        await ReportKeyCollisionsAsync(db, services.GetRequiredService<ILoggerFactory>().CreateLogger("Musluk.Service.Accounts")).ConfigureAwait(false);
    }

    /// <summary>Accounts that read as another's stay apart until the operator settles them; said at every start.</summary>
    private static async Task ReportKeyCollisionsAsync(Database db, ILogger logger)
    {
        var lines = await KeyCollisions.ReadAsync(db).ConfigureAwait(false);
        if (lines.Count == 0)
        {
            return;
        }

        logger.LogWarning("{Count} accounts read as another account's name, e-mail or referrer code and were kept apart (admin collisions lists them)", lines.Count);
        foreach (var l in lines.Take(100))
        {
            logger.LogWarning("Account {Id} {Kind} '{Text}' reads as '{Kept}' of account {KeptBy}", l.AccountId, l.Kind, l.Text, l.KeptText, l.KeptBy);
        }
    }

    public static Database OpenDatabase(ServiceConfig config, ILoggerFactory loggers)
    {
        if (config.IsPostgres)
        {
            if (!StorageSupport.Postgres)
            {
                throw new NotSupportedException("This build of the service keeps its data in SQLite only (Storage:Provider Postgres is turned off in it).");
            }

            if (string.IsNullOrWhiteSpace(config.ConnectionString))
            {
                throw new InvalidOperationException("Storage:ConnectionString must name the PostgreSQL database when Storage:Provider is Postgres.");
            }

            return new PostgresDatabase(config.ConnectionString, config.ClaimLanes);
        }

        var connectionString = SqliteConnectionString(config.ConnectionString);
        return new SqliteDatabase(connectionString, config.BatchSize, config.SqliteSynchronous, loggers.CreateLogger<SqliteDatabase>());
    }

    /// <summary>The setting as given, a bare file path, or the default file when empty.</summary>
    public static string SqliteConnectionString(string setting) =>
        string.IsNullOrWhiteSpace(setting) ? "Data Source=" + DefaultDatabasePath()
        : setting.Contains('=', StringComparison.Ordinal) ? setting
        : "Data Source=" + setting;

    /// <summary>A SQLite file in the user's data folder (XDG data home on Linux).</summary>
    public static string DefaultDatabasePath() => Path.Combine(DefaultDataFolder(Environment.SpecialFolderOption.Create), "musluk.db");

    /// <summary>The service's folder in the user's data folder; the option says whether the user's folder is made when missing.</summary>
    public static string DefaultDataFolder(Environment.SpecialFolderOption option)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, option);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(AppContext.BaseDirectory, "data");
        }

        return Path.Combine(root, "Musluk", "service");
    }
}
