using System.Text;
using Xunit;

namespace Crawlsim.Engine.Tests.Platform;

public class HeapPagesTests
{
    // A process's mappings as the kernel lists them: the collector's reserve (committed parts
    // writable, the rest not) with a library and a thread stack's guard beside it.
    private const string Maps = """
        55a2b26a1000-55a2b2da8000 rw-p 00000000 00:00 0                          [heap]
        7f51db0b1000-7f51db476000 r-xp 000b0000 fe:00 351013                     /usr/lib/libclrjit.so
        7f51db476000-7f51db600000 rw-p 00000000 00:00 0
        7f51db600000-7f51dbe00000 ---p 00000000 00:00 0
        7f51dbe00000-7f51dc112000 rw-p 00000000 00:00 0
        7f51dc112000-7f51dc300000 ---p 00000000 00:00 0
        7f51dc300000-7f51dca00000 rw-p 00000000 00:00 0
        7f51dca00000-7f51dd000000 ---p 00000000 00:00 0
        7f51dd100000-7f51dd700000 rw-p 00000000 00:00 0
        7f51dd800000-7f51dd900000 r--s 00000000 fe:00 350922                     /usr/lib/System.Private.CoreLib.dll
        """;

    private static List<(long Start, long Length)> Ranges(string maps, long address)
    {
        var ranges = new List<(long, long)> { (1, 1) };
        HeapPages.HeapRanges(Encoding.ASCII.GetBytes(maps), address, ranges);
        return ranges;
    }

    [Fact]
    public void The_heap_is_the_run_of_anonymous_mappings_around_an_address_cut_to_whole_large_pages()
    {
        var ranges = Ranges(Maps, 0x7f51dc400000);
        // The run starts after the library and ends at the gap before the next mapping; of its
        // writable parts, the first is under one large page and the others are cut inwards.
        Assert.Equal(new (long, long)[]
        {
            (0x7f51dbe00000, 0x200000),
            (0x7f51dc400000, 0x600000),
        }, ranges);
    }

    [Theory]
    [InlineData(0x7f51db100000L)] // inside the library
    [InlineData(0x7f51dd050000L)] // in no mapping
    [InlineData(0x10L)]
    public void An_address_outside_an_anonymous_mapping_gives_nothing(long address) =>
        Assert.Empty(Ranges(Maps, address));

    [Fact]
    public void Lines_that_are_not_mappings_are_passed_over()
    {
        var ranges = Ranges("garbage\n\nzz-yy rw-p 0 00:00 0\n7f0000000000-7f0000400000 rw-p 00000000 00:00 0", 0x7f0000100000);
        Assert.Equal(new (long, long)[] { (0x7f0000000000, 0x400000) }, ranges);
    }
}
