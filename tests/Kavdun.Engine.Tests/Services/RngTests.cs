namespace Kavdun.Engine.Tests;

public static partial class Services
{
    public class RngTests
    {
        [Fact]
        public void A_seed_always_gives_the_same_sequence()
        {
            // Checked against an independent implementation of splitmix64 seeding and xoshiro128**; a change
            // here breaks every recorded seed.
            var rng = new Rng(12345);
            Assert.Equal([2314518269u, 2498321016u, 2055377852u, 4042509560u, 1267802836u, 503974162u],
                Enumerable.Range(0, 6).Select(_ => rng.NextUInt()));
            var negative = new Rng(-7);
            Assert.Equal([1690931590u, 1517505129u, 510260159u], Enumerable.Range(0, 3).Select(_ => negative.NextUInt()));

            Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
        }

        [Fact]
        public void Float_range_stays_inside_and_reaches_both_ends()
        {
            // With these bounds min + (max - min) * 1 rounds below max, so a naive lerp never returns it. The
            // ends come up once in 2^24 draws; this seed's sequence has both early, which keeps the test quick.
            var rng = new Rng(4380);
            bool sawMin = false, sawMax = false;
            for (int i = 0; i < 300_000; i++)
            {
                float v = rng.Range(-5f, 0.1f);
                Assert.InRange(v, -5f, 0.1f);
                sawMin |= v == -5f;
                sawMax |= v == 0.1f;
            }
            Assert.True(sawMin && sawMax);
        }

        [Theory]
        [InlineData(0.3f, 0.3f)]
        [InlineData(2f, -1f)]
        [InlineData(1f, 1.0000001f)]
        public void Float_range_holds_degenerate_and_reversed_bounds(float a, float b)
        {
            var rng = new Rng(9);
            for (int i = 0; i < 1000; i++) Assert.InRange(rng.Range(a, b), MathF.Min(a, b), MathF.Max(a, b));
        }

        [Fact]
        public void Int_range_covers_every_value_below_max()
        {
            var rng = new Rng(3);
            var seen = new HashSet<int>();
            for (int i = 0; i < 1000; i++) seen.Add(rng.Range(-3, 4));
            Assert.Equal([-3, -2, -1, 0, 1, 2, 3], seen.Order());
        }

        [Theory]
        [InlineData(5, 5)]
        [InlineData(5, -2)]
        public void Int_range_gives_min_when_the_range_is_empty(int min, int max) =>
            Assert.Equal(min, new Rng(1).Range(min, max));

        [Fact]
        public void Int_range_over_three_quarters_of_all_ints_is_unbiased()
        {
            // A span of 3 * 2^30, so 2^32 draws cannot spread evenly: a plain modulo makes the lowest third
            // come up half the time, and an unrejected multiply-shift does the same to every third value.
            var rng = new Rng(11);
            int lowThird = 0, everyThird = 0, n = 30_000;
            for (int i = 0; i < n; i++)
            {
                int v = rng.Range(int.MinValue, 1 << 30);
                Assert.True(v < 1 << 30);
                uint offset = (uint)(v - int.MinValue);
                if (offset < 1u << 30) lowThird++;
                if (offset % 3 == 0) everyThird++;
            }
            Assert.InRange(lowThird / (double)n, 0.32, 0.35);
            Assert.InRange(everyThird / (double)n, 0.32, 0.35);
        }
    }
}
