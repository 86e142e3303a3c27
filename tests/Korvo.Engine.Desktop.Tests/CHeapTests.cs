using System.Runtime.InteropServices;
using Korvo.Engine.Desktop;

namespace Korvo.Engine.Desktop.Tests;

public sealed class CHeapTests
{
    [Fact]
    public unsafe void Pages_freed_inside_the_heap_go_back_to_the_system()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "only glibc keeps free pages inside its heap");

        // 32 MiB in blocks small enough to come from the heap itself, the last kept so the heap's top cannot shrink on its own.
        var blocks = new nint[2048];
        for (var i = 0; i < blocks.Length; i++)
        {
            blocks[i] = (nint)NativeMemory.Alloc(16 * 1024);
            new Span<byte>((void*)blocks[i], 16 * 1024).Fill(1);
        }

        for (var i = 0; i < blocks.Length - 1; i++)
            NativeMemory.Free((void*)blocks[i]);
        try
        {
            Assert.True(CHeap.ReturnFreePages());
        }
        finally
        {
            NativeMemory.Free((void*)blocks[^1]);
        }
    }
}
