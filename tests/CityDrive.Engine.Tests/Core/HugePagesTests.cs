
/*
 * Checks how the heap's range is recognised in a Linux memory map, and that huge-page advice
 * reaches it on a system that leaves the choice to the program.
 */
namespace CityDrive.Engine.Tests;

public class HugePagesTests
{
    /// <summary>
    /// The accepted ranges span about 47 GiB and 2 GiB, the small one 4 KiB. The file and stack
    /// ranges span 64 GiB and 4 GiB, so it is their names that rule them out.
    /// </summary>
    [Theory]
    [InlineData("7f0f5a001000-7f1b1c000000 ---p 00000000 00:00 0 ", true)]
    [InlineData("7f1b35500000-7f1bb3000000 rw-p 00000000 00:00 0", true)]
    // Too small to be the heap's reserve.
    [InlineData("7f818dfff000-7f818e000000 ---p 00000000 00:00 0", false)]
    // Backed by a file, or a named region.
    [InlineData("7f0000000000-7f1000000000 r--p 00000000 08:01 1234 /usr/lib/libc.so.6", false)]
    [InlineData("7ffd00000000-7ffe00000000 rw-p 00000000 00:00 0 [stack]", false)]
    [InlineData("not-a-range ---p 00000000 00:00 0", false)]
    [InlineData("", false)]
    public void OnlyALargeRangeBackedByNoFileIsTakenForTheHeap(string line, bool heap)
    {
        Assert.Equal(heap, HugePages.HeapReserve(line, out _, out _));
    }

    [Fact]
    public void WhereLinuxLeavesItToTheProgramTheHeapIsAdvised()
    {
        const string mode = "/sys/kernel/mm/transparent_hugepage/enabled";
        // On a system in any other mode the test passes without checking anything.
        if (!OperatingSystem.IsLinux() || !File.Exists(mode) || !File.ReadAllText(mode).Contains("[madvise]", StringComparison.Ordinal))
        {
            return;
        }
        using var runtime = new Runtime(new RuntimeOptions { Content = new MemoryContentSource() });
        // Each range the advice reached carries "hg" among its flags in the process's map.
        bool inHeap = false, advised = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A range's header line is followed by its fields, so inHeap must last until the next
            // header. Names such as AnonHugePages also begin with a hex digit, which is why the
            // hyphen is required too.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                inHeap = HugePages.HeapReserve(line, out _, out _);
            }
            else if (inHeap && line.StartsWith("VmFlags:", StringComparison.Ordinal) && line.Contains(" hg", StringComparison.Ordinal))
            {
                advised = true;
            }
        }
        Assert.True(advised);
    }
}
