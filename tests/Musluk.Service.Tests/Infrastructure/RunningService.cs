namespace Musluk.Service.Tests.Infrastructure;

/// <summary>An in-process service on 127.0.0.1 over its own database, with a clock the test moves.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly IStorageKind _kind;
    private readonly bool _ownsDatabase;
    private readonly Action<ServiceHostOptions>? _configure;

    private RunningService(IStorageKind kind, TestDatabase database, bool ownsDatabase, ManualClock clock, string folder, Action<ServiceHostOptions>? configure)
    {
        _kind = kind;
        Database = database;
        _ownsDatabase = ownsDatabase;
        Clock = clock;
        Folder = folder;
        _configure = configure;
    }

    public TestDatabase Database { get; }

    public ManualClock Clock { get; }

    /// <summary>A temp folder of this service's own (mail outbox and the like).</summary>
    public string Folder { get; }

    public ServiceHost Host { get; private set; } = null!;

    public GameClient Client { get; private set; } = null!;

    public Game Game { get; private set; } = null!;

    public OperatorApi Operator => Host.Operator;

    private readonly List<GameClient> _elsewhere = [];

    /// <summary>The game as a client at this address sees it, behind a proxy the service trusts.</summary>
    public Game From(string address)
    {
        var client = new GameClient(Host.BaseUrl, address);
        lock (_elsewhere)
        {
            _elsewhere.Add(client);
        }
        return new Game(client, Clock, Database);
    }

    /// <summary>Starts a service over a fresh database of the given kind; skips (or fails under CI) where the kind is absent.</summary>
    public static async Task<RunningService> StartAsync(IStorageKind kind, Action<ServiceHostOptions>? configure = null)
    {
        if (kind.UnavailableReason is { } reason)
        {
            RequiredEnvironment.Unavailable(reason);
        }
        var database = await kind.CreateDatabaseAsync();
        var folder = Directory.CreateTempSubdirectory("musluk-svc-files-").FullName;
        var service = new RunningService(kind, database, ownsDatabase: true, new ManualClock(), folder, configure);
        await service.StartHostAsync(configure);
        return service;
    }

    /// <summary>A second instance over the same database and clock, as behind a load balancer.</summary>
    public async Task<RunningService> StartAnotherInstanceAsync(Action<ServiceHostOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("musluk-svc-files-").FullName;
        Action<ServiceHostOptions>? both = configure is null ? _configure : o =>
        {
            _configure?.Invoke(o);
            configure(o);
        };
        var other = new RunningService(_kind, Database, ownsDatabase: false, Clock, folder, both);
        await other.StartHostAsync(both);
        return other;
    }

    /// <summary>Stops the host and starts a new one over the same database and clock, with changed options.</summary>
    public async Task RestartAsync(Action<ServiceHostOptions>? configure)
    {
        await StopHostAsync();
        await StartHostAsync(o =>
        {
            _configure?.Invoke(o);
            configure?.Invoke(o);
        });
    }

    private async Task StartHostAsync(Action<ServiceHostOptions>? configure)
    {
        var options = new ServiceHostOptions
        {
            Provider = _kind.Provider,
            ConnectionString = Database.ConnectionString,
            Time = Clock,
            LoggerProvider = FileLoggerProvider.FromEnvironment(),
        };
        TestSettings.Apply(options, Folder);
        configure?.Invoke(options);
        Host = await ServiceHost.StartAsync(options);
        Client = new GameClient(Host.BaseUrl);
        Game = new Game(Client, Clock, Database);
    }

    private async Task StopHostAsync()
    {
        Client?.Dispose();
        lock (_elsewhere)
        {
            _elsewhere.ForEach(c => c.Dispose());
            _elsewhere.Clear();
        }
        if (Host is not null)
        {
            await Host.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopHostAsync();
        if (_ownsDatabase)
        {
            await Database.DisposeAsync();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
