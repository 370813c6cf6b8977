using System.Runtime.CompilerServices;
using Engine.Platform;

namespace Tests.Shared;

/// <summary>Test assemblies start with the recording services installed, as a host would install
/// its own, so a test that uses the process-wide services without a host gets the double on purpose
/// rather than a start-up error. Its temporary folder goes when the test process ends.</summary>
internal static class TestAppServices
{
#pragma warning disable CA2255 // Installing the test double once per test assembly is the point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (AppServices.IsInstalled) return;
        var services = new RecordingAppServices();
        AppServices.Current = services;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => services.Dispose();
    }
}
