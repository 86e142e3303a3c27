/*
 * Hands out native memory and records each live block's address and size in a table shared by all
 * threads. Allocate adds the entry, and Free accepts just an address it can remove from there.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Korvo.Engine;

/// <summary>Persistent native allocations: zeroed, aligned, freed exactly once.</summary>
public static unsafe class NativeHeap
{
    private static readonly ConcurrentDictionary<nint, nuint> Live = new();

    public static int LiveBlocks => Live.Count;

    public static void* Allocate(nuint size, nuint alignment)
    {
        if (size == 0)
            throw new ArgumentOutOfRangeException(nameof(size), "NativeHeap: cannot allocate 0 bytes.");
        var block = NativeMemory.AlignedAlloc(size, alignment);
        // AlignedAlloc leaves the memory uninitialised, so the zeroing happens here.
        NativeMemory.Clear(block, size);
        Live[(nint)block] = size;
        return block;
    }

    public static void Free(void* block)
    {
        // Removal is atomic and comes first: of two racing calls, one reaches AlignedFree and the
        // other throws.
        if (!Live.TryRemove((nint)block, out _))
            throw new InvalidOperationException($"NativeHeap: block 0x{(nint)block:x} is not allocated (freed twice, or never allocated here).");
        NativeMemory.AlignedFree(block);
    }

    public static bool IsLive(void* block) => Live.ContainsKey((nint)block);
}
