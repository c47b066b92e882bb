/*
 * Checks that a count is rounded to one decimal before the singular is chosen, so 0.96 reads "1
 * hit".
 */
using Game.Menu;

namespace Game.Tests.Menu;

public sealed class HitCountTests
{
    [Theory]
    [InlineData(0, "0 hits")]
    [InlineData(1, "1 hit")]
    [InlineData(3, "3 hits")]
    [InlineData(2.46, "2.5 hits")]
    [InlineData(0.96, "1 hit")]
    public void A_count_of_hits_reads_one_hit_or_n_hits(double hits, string text) => Assert.Equal(text, HitCount.Text(hits));
}
