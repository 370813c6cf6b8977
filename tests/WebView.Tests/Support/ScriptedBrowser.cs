using WebView.Chromium;
using WebView.Chromium.Protocol;

namespace WebView.Tests.Support;

/// <summary>
/// The surroundings of the view's parts without a browser: two scripted sessions, a main thread
/// played by the test (posted work waits in <see cref="Posted"/> until <see cref="RunPosted"/>) and
/// a command queue the test drains with <see cref="RunCommandsAsync"/>.
/// </summary>
internal sealed class ScriptedBrowser
{
    public const string MainFrame = "MAIN";
    public const string GameOrigin = "http://korvali.localhost:5180";

    private readonly List<Action> posted = [];
    private readonly List<Func<BrowserTarget, Task>> commands = [];

    public ScriptedBrowser(TimeProvider? time = null, params string[] trustedOrigins)
    {
        Target = new BrowserTarget(Page, Browser, MainFrame);
        View = new ViewContext(new GameSite(trustedOrigins.Length > 0 ? trustedOrigins : [GameOrigin]), posted.Add, (_, work) => commands.Add(work), time);
        View.Callbacks = Callbacks;
    }

    public ScriptedDevToolsSession Page { get; } = new();

    public ScriptedDevToolsSession Browser { get; } = new();

    public BrowserTarget Target { get; }

    public ViewContext View { get; }

    public WebViewCallbacks Callbacks { get; } = new();

    public IReadOnlyList<Action> Posted => posted;

    public void RunPosted()
    {
        var now = posted.ToList();
        posted.Clear();
        foreach (var action in now) action();
    }

    public async Task RunCommandsAsync()
    {
        while (commands.Count > 0)
        {
            var next = commands[0];
            commands.RemoveAt(0);
            await next(Target);
        }
    }
}
