using System.Reflection;

/// <summary>
/// A start-up hook (DOTNET_STARTUP_HOOKS) that the cold-start bench puts into every shell it times,
/// the base build's too, so each is timed to the same moment without a line of its own: it waits
/// for the engine's host to exist, follows its presented frames, and prints <see cref="Line"/> on
/// the first one presented while the splash is the current screen. Everything by reflection, so
/// it fits any build of the shell.
/// </summary>
internal static class StartupHook
{
    public const string Line = "[first-frame-hook] splash presented";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static PropertyInfo? currentScreen;
    private static Delegate? handler;
    private static object? host;
    private static EventInfo? presented;
    private static int reported;

    public static void Initialize()
    {
        var watcher = new Thread(Watch) { IsBackground = true, Name = "first-frame-hook" };
        watcher.Start();
    }

    private static void Watch()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            Type? hostType;
            try
            {
                hostType = Type.GetType("Engine.Hosting.GameHost, Engine");
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException)
            {
                return;
            }
            // A process without the engine (the bench's bare window) has nothing to follow.
            if (hostType is null && AppDomain.CurrentDomain.GetAssemblies().All(a => a.GetName().Name != "Engine") && !File.Exists(Path.Combine(AppContext.BaseDirectory, "Engine.dll"))) return;
            var current = hostType?.GetProperty("Current", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
            if (current is not null && current.GetType().GetEvent("FramePresented") is { } frameEvent)
            {
                currentScreen = Type.GetType("App.Screens.ScreenManager, Shell")?.GetProperty("currentScreen", BindingFlags.Public | BindingFlags.Static);
                var timing = frameEvent.EventHandlerType!.GetGenericArguments()[0];
                var method = typeof(StartupHook).GetMethod(nameof(OnPresented), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(timing);
                (host, presented, handler) = (current, frameEvent, Delegate.CreateDelegate(frameEvent.EventHandlerType, method));
                frameEvent.AddEventHandler(current, handler);
                return;
            }
            Thread.Sleep(1);
        }
    }

    // Runs on the shell's main thread, right after a frame was presented.
    private static void OnPresented<T>(T timing)
    {
        if (Volatile.Read(ref reported) == 1) return;
        if (currentScreen?.GetValue(null)?.GetType().Name != "SplashScreen") return;
        if (Interlocked.Exchange(ref reported, 1) == 1) return;
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        presented?.RemoveEventHandler(host, handler);
    }
}
