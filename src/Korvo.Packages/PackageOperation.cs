using System.Runtime.CompilerServices;

namespace Korvo.Packages;

/// <summary>
/// Base of every operation of the package manager: a status, an error text and a task that
/// completes when the operation ends. The task never faults: failures end in
/// <see cref="OperationStatus.Failed"/> with <see cref="Error"/> set.
/// </summary>
public abstract class PackageOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null while it has not failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The kind of fault that failed it, for the player's sentence; <see cref="PackageFailure.None"/> while it has not failed.</summary>
    public PackageFailure Failure { get; private set; }

    /// <summary>True when it failed because the server answered with something the trust checks refused, not because it could not be reached.</summary>
    public bool Refused => Failure == PackageFailure.Untrusted;

    public bool IsDone => _done.Task.IsCompleted;

    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Succeed()
    {
        Status = OperationStatus.Succeeded;
        _done.TrySetResult();
    }

    /// <summary>
    /// The last resort for a fault nobody planned for: the operation still ends, failed with the fault's text,
    /// so whoever waits on it gets an answer; the whole fault goes to the log.
    /// </summary>
    internal void FailUnexpected(string what, Exception fault)
    {
        if (IsDone) return;
        string error = $"{what}: {fault.GetType().Name}: {fault.Message}";
        Fail(error);
        PackageSystem.Logger.Error($"{error}\n{fault}");
    }

    internal void Fail(string error, PackageFailure failure = PackageFailure.Unexpected)
    {
        Error = error;
        Failure = failure;
        Status = OperationStatus.Failed;
        _done.TrySetResult();
    }
}
