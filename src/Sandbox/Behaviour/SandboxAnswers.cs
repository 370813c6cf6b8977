using Engine.Hosting;

namespace Sandbox.Behaviour;

/// <summary>Delivers a stand-in's answers on the main thread, after the configured delay.</summary>
internal sealed class SandboxAnswers(GameHost host, Func<SandboxBehaviour> behaviour)
{
    public void Send(Action answer)
    {
        var delay = behaviour().delayMs;
        if (delay > 0) host.Scheduler.AddDelayed(answer, delay);
        else host.Post(answer);
    }
}
