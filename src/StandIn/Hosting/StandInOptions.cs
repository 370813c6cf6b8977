namespace StandIn.Hosting;

/// <summary>Where the stand-in listens, where it keeps its database and which game token it expects.</summary>
public sealed record StandInOptions
{
    public const string Section = "StandIn";
    public const string InMemoryDatabase = ":memory:";
    public const int DefaultWebPort = 5180;
    public const int DefaultBackendPort = 5181;

    /// <summary>Port on 127.0.0.1 for the game's web pages; 0 picks a free one.</summary>
    public int WebPort { get; init; } = DefaultWebPort;

    /// <summary>Port on 127.0.0.1 for REST and GraphQL; 0 picks a free one.</summary>
    public int BackendPort { get; init; } = DefaultBackendPort;

    /// <summary>SQLite file path, or ":memory:" for a database that lives as long as the server.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>Value that REST callers must send in the "VGH-Game-Token" header.</summary>
    public string GameToken { get; init; } = "";

    /// <summary>How often an open subscription socket is sent "ka".</summary>
    public TimeSpan GraphQLKeepAlive { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Deletes the database file when the server is disposed (tests use throw-away files).</summary>
    public bool DeleteDatabaseOnDispose { get; init; }

    /// <summary>What the REST API answers and how strict it is (section "StandIn:Rest").</summary>
    public Rest.RestOptions Rest { get; init; } = new();

    /// <summary>How the Firebase ID tokens of the GraphQL "authentication" query are checked
    /// (section "StandIn:Firebase").</summary>
    public GraphQL.Auth.FirebaseTokenOptions Firebase { get; init; } = new();

    /// <summary>Runs after the stand-in's own registrations, so tests can swap a service (a token
    /// verifier, the clock) for a double.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>Free ports and a fresh database file in the temp folder, removed again on dispose.</summary>
    public static StandInOptions ForTests(string gameToken = "test-game-token") => new()
    {
        WebPort = 0,
        BackendPort = 0,
        DatabasePath = Path.Combine(Path.GetTempPath(), "standin-tests", Guid.NewGuid().ToString("N") + ".db"),
        GameToken = gameToken,
        DeleteDatabaseOnDispose = true,
    };

    /// <summary>appsettings.json next to the exe, then the command line (the switches below, or any
    /// setting as "--StandIn:Rest:AttVersion 2").</summary>
    public static StandInOptions Load(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddCommandLine(args, CommandLineSwitches)
            .Build();
        return FromConfiguration(configuration);
    }

    public static readonly Dictionary<string, string> CommandLineSwitches = new Dictionary<string, string>
    {
        ["--web-port"] = Section + ":WebPort",
        ["--backend-port"] = Section + ":BackendPort",
        ["--db"] = Section + ":Database",
        ["--game-token"] = Section + ":GameToken",
        // The start-up record "api/init" begins with.
        ["--terms-released"] = Section + ":" + StandIn.Rest.RestOptions.Section + ":DatetimeVop",
        ["--android-version"] = Section + ":" + StandIn.Rest.RestOptions.Section + ":AndroidVersion",
        ["--ios-version"] = Section + ":" + StandIn.Rest.RestOptions.Section + ":IosVersion",
        ["--att-place"] = Section + ":" + StandIn.Rest.RestOptions.Section + ":AttPlace",
        ["--att-version"] = Section + ":" + StandIn.Rest.RestOptions.Section + ":AttVersion",
    };

    public static StandInOptions FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var database = section["Database"];
        return new StandInOptions
        {
            WebPort = ReadPort(section, "WebPort", DefaultWebPort),
            BackendPort = ReadPort(section, "BackendPort", DefaultBackendPort),
            DatabasePath = string.IsNullOrWhiteSpace(database) ? DefaultDatabasePath() : database,
            GameToken = section["GameToken"] ?? "",
            GraphQLKeepAlive = TimeSpan.FromSeconds(ReadPositive(section, "GraphQLKeepAliveSeconds", 15)),
            Rest = StandIn.Rest.RestOptions.FromConfiguration(section.GetSection(StandIn.Rest.RestOptions.Section)),
            Firebase = GraphQL.Auth.FirebaseTokenOptions.FromConfiguration(section.GetSection(GraphQL.Auth.FirebaseTokenOptions.Section)),
        };
    }

    private static int ReadPort(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, out var port) || port < 0 || port > 65535)
            throw new InvalidOperationException($"{Section}:{key} must be a port number (0-65535), got '{text}'.");
        return port;
    }

    private static int ReadPositive(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, out var value) || value <= 0)
            throw new InvalidOperationException($"{Section}:{key} must be a positive whole number, got '{text}'.");
        return value;
    }

    /// <summary>
    /// A "data" folder next to the exe when that folder can be written, otherwise the user's data
    /// folder (an installed copy may live somewhere read-only).
    /// </summary>
    public static string DefaultDatabasePath()
    {
        var besideExe = Path.Combine(AppContext.BaseDirectory, "data");
        if (CanWriteTo(besideExe)) return Path.Combine(besideExe, "standin.db");
        var userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "StandIn");
        return Path.Combine(userData, "standin.db");
    }

    private static bool CanWriteTo(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
