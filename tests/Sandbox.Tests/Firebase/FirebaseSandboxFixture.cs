using Engine.Hosting;
using Microsoft.Extensions.Configuration;
using Modules;
using Modules.Firebase;
using Sandbox.Firebase;
using StandIn.GraphQL.Auth;
using StandIn.Hosting;
using Tests.Shared;

namespace Sandbox.Tests.Firebase;

/// <summary>
/// A data folder of its own (the stand-in keeps its user there) and a headless host; each
/// <see cref="Run"/> is one run of the app: a fresh Firebase service on a fresh stand-in made from
/// the shipped settings.
/// </summary>
internal sealed class FirebaseSandboxFixture : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "firebase-sandbox-tests", Guid.NewGuid().ToString("N"));

    public FirebaseSandboxFixture()
    {
        Directory.CreateDirectory(folder);
        PersistentStorage.BaseFolderOverride = folder;
    }

    public HeadlessHost Host { get; } = new();

    public FirebaseSandbox? Sandbox { get; private set; }

    public List<(bool Success, string Error)> Inits { get; } = [];

    public List<(bool Success, FirebaseUser? User, Exception? Exception)> SignIns { get; } = [];

    /// <summary>The stand-in backend's view of the shipped settings: project, issuer and public key.</summary>
    public static StandInOptions ShippedBackend(StandInOptions options)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(RepoPaths.Root, "src", "StandIn", "appsettings.json"))
            .Build();
        return options with { Firebase = StandInOptions.FromConfiguration(configuration).Firebase };
    }

    public static FirebaseTokenVerifier ShippedVerifier() =>
        new(ShippedBackend(StandInOptions.ForTests()), TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger<FirebaseTokenVerifier>.Instance);

    public string StoredFile => Path.Combine(PersistentStorage.dataPath, FirebaseSandboxSession.fileName + PersistentStorage.extension);

    /// <summary>Starts the app's Firebase once more, as after a restart, and steps until it reported.</summary>
    public FirebaseService Run(Action<FirebaseSandboxSettings>? configure = null, Action? beforeStart = null)
    {
        Connect(configure);
        Inits.Clear();
        SignIns.Clear();
        var firebase = FirebaseService.instance;
        firebase.initDone += (_, success, error) => Inits.Add((success, error));
        firebase.signInDone += (success, user, exception) => SignIns.Add((success, user, exception));
        beforeStart?.Invoke();
        firebase.Init(new Consent());
        Host.StepUntil(() => Inits.Count > 0, 600);
        return firebase;
    }

    /// <summary>A new, unstarted Firebase service on a new stand-in, as at the start of a run.</summary>
    public void Connect(Action<FirebaseSandboxSettings>? configure = null)
    {
        var settings = FirebaseSandboxSettings.Load()!;
        configure?.Invoke(settings);
        FirebaseService.Reset();
        Sandbox = FirebaseSandbox.Connect(Host, settings);
    }

    public void Dispose()
    {
        FirebaseService.Reset();
        DynamicLinksService.api = null;
        PersistentStorage.BaseFolderOverride = null;
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
