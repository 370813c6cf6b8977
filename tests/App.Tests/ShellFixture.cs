using App.Screens;
using App.Startup;
using Engine.Hosting;
using Engine.Resources;

namespace App.Tests;

/// <summary>A headless host running the start-up scene; disposing it tears the scene down.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture()
    {
        Host = new HeadlessHost();
        Manager = StartupScene.Load(Host);
    }

    public HeadlessHost Host { get; }

    public ScreenManager Manager { get; }

    public void Dispose()
    {
        Host.Dispose();
        Resources.Templates.Clear();
    }
}
