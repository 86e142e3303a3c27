namespace Korvo.Core;

/// <summary>How an offered module version ended.</summary>
public enum SwapOutcome
{
    /// <summary>The new module runs; the old one's context was released.</summary>
    Swapped,

    /// <summary>The running module has no swap contract: the version is entered at the next start.</summary>
    AtNextStart,

    /// <summary>The new module could not be loaded or entered, or the old one could not hand over; the old one runs on.</summary>
    Failed,

    /// <summary>That version failed before and is not tried again.</summary>
    FailedBefore,

    /// <summary>That version is the one running.</summary>
    AlreadyRunning,

    /// <summary>A newer offer came before this one was swapped in; this one was dropped.</summary>
    Superseded,
}
