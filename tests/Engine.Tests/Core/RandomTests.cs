/*
 * Checks that reseeding GameRandom repeats its sequence and that its ranges respect their ends.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Core;

[Collection("GameRandom")]
public sealed class RandomTests
{
    [Fact]
    public void Same_seed_same_sequence_and_ranges_hold_their_ends()
    {
        GameRandom.Seed(42);
        var a = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(42);
        var b = Enumerable.Range(0, 50).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);

        var ints = new HashSet<int>();
        // With 2000 draws over four values, missing one is practically impossible; the upper end 7
        // must not appear.
        for (int i = 0; i < 2000; i++) ints.Add(GameRandom.Range(3, 7));
        Assert.Equal(new[] { 3, 4, 5, 6 }, ints.OrderBy(x => x));
        for (int i = 0; i < 2000; i++) Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
        // An empty range returns its lower end.
        Assert.Equal(5, GameRandom.Range(5, 5));
    }
}
