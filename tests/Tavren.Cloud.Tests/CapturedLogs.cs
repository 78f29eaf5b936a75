/*
 * Gathers what a host under test logs into one queue of plain strings that a test can search
 * afterwards. Loggers of all categories write to their owner's queue, which is concurrent because
 * requests log in parallel.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tavren.Cloud.Tests;

/// <summary>Every line the service logs, with its exception, for checks that no secret is ever written.</summary>
internal sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            owner.Lines.Enqueue($"{category} scope: {state}");
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
            // Structured values are queued one by one as well, so a value passed to a log call is
            // found even if its message template leaves it out.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (key, value) in values) owner.Lines.Enqueue($"  {key}={value}");
        }
    }
}
