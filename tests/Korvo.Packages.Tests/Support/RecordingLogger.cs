/*
 * Keeps log messages in memory, prefixed with their level, in a queue that several threads can
 * fill at once.
 */
using System.Collections.Concurrent;

namespace Korvo.Packages.Tests.Support;

public sealed class RecordingLogger : IPackageLogger
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public void Info(string message) => Lines.Enqueue("info: " + message);
    public void Warning(string message) => Lines.Enqueue("warning: " + message);
    public void Error(string message) => Lines.Enqueue("error: " + message);
}
