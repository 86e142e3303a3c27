namespace Korvo.Core;

/// <summary>
/// Which manifest assets load through around a swap: the running module's while the new one waits (and
/// after a swap that went back), the new one's from the moment it is entered.
/// </summary>
public sealed record ModuleAssets(Action OfNew, Action OfRunning);
