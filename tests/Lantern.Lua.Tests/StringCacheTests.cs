using System.Text;
using Lantern.Lua;

namespace Lantern.Lua.Tests;

public class StringCacheTests
{
    /// <summary>A text read for the first time costs its string and nothing more, however many slots it takes.</summary>
    [Fact]
    public unsafe void NewTextsAllocateOnlyTheirStrings()
    {
        var caches = new[] { new LuaStringCache(), new LuaStringCache(), new LuaStringCache() };
        int run = 0;
        const int COUNT = 400, LENGTH = 17;
        var block = new byte[COUNT * LENGTH];
        for (int i = 0; i < COUNT; i++) Encoding.ASCII.GetBytes($"{i,4} s since boot").CopyTo(block, i * LENGTH);
        string sample = Encoding.UTF8.GetString(block, 0, LENGTH);
        long each = Allocations.Least(() => Encoding.UTF8.GetString(block, 0, LENGTH));
        fixed (byte* p = block)
        {
            byte* start = p;
            long bytes = Allocations.Least(() =>
            {
                var cache = caches[run++]; // each run starts with every slot free
                for (int i = 0; i < COUNT; i++) cache.Read(start + i * LENGTH, LENGTH);
            });
            Assert.Equal(COUNT * each, bytes);
            Assert.Equal(sample, caches[0].Read(start, LENGTH));
        }
    }
}
