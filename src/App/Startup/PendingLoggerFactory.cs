using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace App.Startup;

/// <summary>
/// The shell's log while its console and file loggers are still being built on a worker thread.
/// Building them (options, the console's writer thread, the log file) takes longer than the rest
/// of the way to the window, which therefore does not wait for it: lines written meanwhile are
/// held in order and handed to the real loggers as soon as they exist, from then on every line
/// goes straight through. A held line carries the time it is written out, a few milliseconds late.
/// </summary>
public sealed class PendingLoggerFactory : ILoggerFactory
{
    private readonly object gate = new();
    private readonly List<PendingLogger> loggers = [];
    private readonly Task completion;
    private ILoggerFactory? ready;
    private bool disposed;

    /// <param name="build">Makes the real logger factory; runs on a worker thread.</param>
    public PendingLoggerFactory(Func<ILoggerFactory> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        completion = Task.Run(build).ContinueWith(Complete, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Completes when the real loggers have taken the held lines (faulted when they could not be made).</summary>
    public Task Ready => completion;

    public ILogger CreateLogger(string categoryName)
    {
        lock (gate)
        {
            if (ready is not null) return ready.CreateLogger(categoryName);
            var logger = new PendingLogger(categoryName);
            loggers.Add(logger);
            return logger;
        }
    }

    public void AddProvider(ILoggerProvider provider) =>
        throw new NotSupportedException("The shell's loggers are fixed when they are built.");

    /// <summary>Waits for the real loggers (held lines are written out) and closes them.</summary>
    public void Dispose()
    {
        try
        {
#pragma warning disable RS0030 // The shell is closing: the held lines must reach the file before the loggers close.
            completion.Wait();
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
            // Reported when it happened; nothing was written, so nothing is left to close.
        }
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        ready?.Dispose();
    }

    private void Complete(Task<ILoggerFactory> built)
    {
        if (!built.IsCompletedSuccessfully)
        {
            // Without a log the shell still runs; the console says why it writes nothing.
            Console.Error.WriteLine("The shell's log could not be started: " + built.Exception?.GetBaseException().Message);
            lock (gate)
            {
                foreach (var logger in loggers) logger.Drop();
                loggers.Clear();
            }
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(built.Exception!.GetBaseException());
        }
        lock (gate)
        {
#pragma warning disable RS0030 // Has finished: this runs as the build's continuation.
            ready = built.Result;
#pragma warning restore RS0030
            foreach (var logger in loggers) logger.Complete(ready.CreateLogger(logger.Category));
            loggers.Clear();
        }
    }

    /// <summary>One category's logger: holds its lines until the real logger is there.</summary>
    private sealed class PendingLogger(string category) : ILogger
    {
        private readonly object gate = new();
        private List<Action<ILogger>>? held = [];
        private ILogger? target;

        public string Category => category;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            lock (gate) return target?.BeginScope(state);
        }

        // The real logger applies the level filter when the line reaches it.
        public bool IsEnabled(LogLevel logLevel)
        {
            lock (gate) return target?.IsEnabled(logLevel) ?? held is not null;
        }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ILogger? now;
            lock (gate)
            {
                now = target;
                if (now is null)
                {
                    // The state may live in a pooled buffer only while this call lasts: hold its text.
                    if (held is not null)
                    {
                        var text = new LogLine(formatter(state, exception));
                        held.Add(logger => logger.Log(logLevel, eventId, text, exception, LogLine.Format));
                    }
                    return;
                }
            }
            now.Log(logLevel, eventId, state, exception, formatter);
        }

        public void Complete(ILogger real)
        {
            lock (gate)
            {
                // Under the lock, so a line written meanwhile cannot overtake the held ones.
                foreach (var line in held!) line(real);
                held = null;
                target = real;
            }
        }

        public void Drop()
        {
            lock (gate) held = null;
        }
    }
}
