using System.Runtime.InteropServices;
using Tern.Engine.Runtime;

namespace Tern.Engine.Tests.Runtime;

// Alone: the figure is the whole process's anonymous resident memory.
[Collection(EngineCollection.Name)]
public sealed class NativeHeapTests
{
    static long AnonKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                return long.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0]);
        throw new InvalidOperationException("/proc/self/status has no RssAnon line");
    }

    [Fact]
    public void Freed_native_memory_under_a_live_block_goes_back_to_the_system()
    {
        Assert.True(OperatingSystem.IsLinux(), "needs Linux and glibc (the desktop client's platform)");
        const int blocks = 2048, size = 32 * 1024; // 64 MB in blocks below the mmap threshold: they stay in the arena
        var held = new IntPtr[blocks];
        var ones = new byte[size];
        Array.Fill(ones, (byte)1);
        long before = AnonKb();
        for (int i = 0; i < blocks; i++)
        {
            held[i] = Marshal.AllocHGlobal(size); // malloc on Linux
            Marshal.Copy(ones, 0, held[i], size);
        }
        // The last block stays: what lies under it is no arena's top, so free alone keeps it resident.
        var last = held[^1];
        for (int i = 0; i < blocks - 1; i++) Marshal.FreeHGlobal(held[i]);
        try
        {
            long freed = AnonKb();
            Assert.True(freed - before > 48 * 1024, $"freed blocks under a live one stay resident: {before} -> {freed} KB");
            Assert.True(NativeHeap.Trim());
            long trimmed = AnonKb();
            Assert.True(freed - trimmed > 48 * 1024, $"trim gives the pages back: {freed} -> {trimmed} KB");
        }
        finally
        {
            Marshal.FreeHGlobal(last);
        }
    }
}
