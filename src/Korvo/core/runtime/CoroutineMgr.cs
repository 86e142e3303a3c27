/*
 * Keeps one manager component on its own scene object and maps each iterator started through it to
 * its routine handle. Initialize must run before Instance is used, and Shutdown stops the routines
 * before it destroys the host. Both stop overloads keep the map in step with the engine's
 * routines.
 */
using System.Collections;
using System.Collections.Concurrent;
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>Runs routines for hot-update code and remembers which iterator started which, so either stops it.</summary>
public sealed class CoroutineMgr : Behaviour
{
    private static CoroutineMgr? _instance;
    private readonly ConcurrentDictionary<IEnumerator, RoutineHandle> _coroutineMap = new();

    /// <summary>
    /// A destroyed manager reads as null, which lets Initialize build a new one.
    /// </summary>
    public static CoroutineMgr? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public static void Initialize()
    {
        if (Instance is not null)
            return;
        var host = new SceneObject(nameof(CoroutineMgr));
        _instance = host.AddComponent<CoroutineMgr>();
        host.KeepAcrossLoads();
    }

    /// <summary>Stops every routine and removes the manager now; <see cref="Initialize"/> may make a new one.</summary>
    internal static void Shutdown()
    {
        if (Instance is not { } running)
            return;
        running.StopAllCoroutines();
        running.Owner.Destroy();
        _instance = null;
    }

    public RoutineHandle StartCoroutine(IEnumerator enumerator)
    {
        var handle = StartRoutine(enumerator);
        // Starting the same iterator again replaces its earlier handle.
        _coroutineMap[enumerator] = handle;
        return handle;
    }

    public void StopCoroutine(IEnumerator enumerator)
    {
        if (_coroutineMap.TryRemove(enumerator, out var handle))
            StopRoutine(handle);
        // Runs even without a map entry, so an iterator not started through StartCoroutine is
        // passed on too.
        StopRoutine(enumerator);
    }

    public void StopCoroutine(RoutineHandle coroutine)
    {
        StopRoutine(coroutine);
        // The map is keyed by iterator, so a handle needs a search; removing during this walk is
        // allowed by ConcurrentDictionary.
        foreach (var (key, value) in _coroutineMap)
        {
            if (ReferenceEquals(value, coroutine))
            {
                _coroutineMap.TryRemove(key, out _);
                break;
            }
        }
    }

    public void StopAllCoroutines()
    {
        foreach (var handle in _coroutineMap.Values)
            StopRoutine(handle);
        _coroutineMap.Clear();
        StopAllRoutines();
    }

    internal int MappedCount => _coroutineMap.Count;
}
