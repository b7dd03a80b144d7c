/*
 * Pins down the number contract of SharedRandom: int ranges leave out the upper bound, float
 * ranges include both. The generator is shared static state, so the tests that draw numbers seed
 * it with InitState first, which makes their loops repeatable. FromUnit is tested directly with
 * chosen fractions, without a seed, because it only maps a fraction onto the bounds.
 */
namespace Lantern.Engine.Tests.Platform;

public sealed class SharedRandomTests : ContextFixture
{
    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(9, 2, 9)]
    [InlineData(-1, -1, -1)]
    public void DegenerateIntRangeGivesMin(int min, int max, int expected)
    {
        SharedRandom.InitState(1);
        for (var i = 0; i < 200; i++) Assert.Equal(expected, SharedRandom.Range(min, max));
    }

    /// <summary>
    /// 2000 draws over 3 or 4 values make a gap in the seen set a sign of a wrong range, not of bad
    /// luck.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    public void IntRangeCoversEveryValueBelowMax(int min, int max)
    {
        SharedRandom.InitState(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var value = SharedRandom.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// The width, int.MaxValue - int.MinValue, is 2^32 - 1 and would wrap to -1 in an int.
    /// </summary>
    [Fact]
    public void FullIntRangeDoesNotOverflow()
    {
        SharedRandom.InitState(7);
        for (var i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, SharedRandom.Range(int.MinValue, int.MaxValue));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5.5f, 0.1f)]
    [InlineData(2f, -3f)]
    [InlineData(4f, 4f)]
    public void FloatRangeStaysInsideBothBounds(float min, float max)
    {
        SharedRandom.InitState(123);
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        for (var i = 0; i < 10000; i++) Assert.InRange(SharedRandom.Range(min, max), low, high);
    }

    [Fact]
    public void FloatRangeReachesTheUpperBound()
    {
        // Between two neighbouring floats only the bounds themselves can come out.
        var min = 1f;
        var max = MathF.BitIncrement(1f);
        SharedRandom.InitState(5);
        var seen = new HashSet<float>();
        for (var i = 0; i < 1000; i++) seen.Add(SharedRandom.Range(min, max));
        Assert.Equal(new HashSet<float> { min, max }, seen);
    }

    /// <summary>
    /// In the second row min + (max - min) gives 0 instead of 3e-7, so the ends must be exact. In
    /// the third, 16777217 has no float of its own and rounds to 16777216, making both bounds
    /// equal.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1e30f, 3e-7f)]
    [InlineData(16777216f, 16777217f)]
    public void UnitEndsMapExactlyOntoTheBounds(float min, float max)
    {
        Assert.Equal(min, SharedRandom.FromUnit(min, max, 0));
        Assert.Equal(max, SharedRandom.FromUnit(min, max, 1));
        Assert.InRange(SharedRandom.FromUnit(min, max, 0.999999), min, max);
    }

    [Fact]
    public void SameSeedRepeatsTheSequence()
    {
        SharedRandom.InitState(99);
        // ToList draws the numbers now; a lazy query would run only after the second seeding.
        // Mixing int and float draws shows that both follow from the seed.
        var first = Enumerable.Range(0, 20).Select(_ => (SharedRandom.Range(0, 1000), SharedRandom.Range(0f, 1f))).ToList();
        SharedRandom.InitState(99);
        var second = Enumerable.Range(0, 20).Select(_ => (SharedRandom.Range(0, 1000), SharedRandom.Range(0f, 1f))).ToList();
        Assert.Equal(first, second);
    }
}
