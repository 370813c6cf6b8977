namespace Engine.Threading;

/// <summary>Work was handed to a main thread that runs no more frames (no host, or its host has
/// ended): it would never run, and running it on the calling thread instead is never safe.</summary>
public sealed class MainThreadStoppedException : InvalidOperationException
{
    public MainThreadStoppedException()
        : base("No game host is running: work for the main thread can only be posted while a host runs its frames.")
    {
    }

    public MainThreadStoppedException(string message)
        : base(message)
    {
    }

    public MainThreadStoppedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
