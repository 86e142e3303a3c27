namespace Korvo.Core;

/// <summary>Raised by hot-update code to cancel a task of its own.</summary>
public class CancleTaskExcption(string message) : Exception(message);
