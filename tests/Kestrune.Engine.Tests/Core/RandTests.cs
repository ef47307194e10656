/*
 * Fixes the behaviour of the static Rand generator: repeatable sequences, agreement with PCG32,
 * range limits and rough uniformity. Tests that compare exact values seed it or set its state
 * first, because each draw moves the shared generator on and the results depend on the order of
 * calls. Creating a World also seeds it, which the last test relies on.
 */
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public class RandTests
{
    [Fact]
    public void Same_seed_same_sequence_and_a_fixed_first_draw()
    {
        Rand.Seed(12345);
        var a = new int[50];
        for (int i = 0; i < a.Length; i++) a[i] = Rand.Range(0, 1000);
        Rand.Seed(12345);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], Rand.Range(0, 1000));
        Rand.Seed(12346);
        int same = 0;
        for (int i = 0; i < a.Length; i++) if (Rand.Range(0, 1000) == a[i]) same++;
        Assert.True(same < 5);

        // Pinned so a change of generator (which would change every replay) is noticed.
        Rand.Seed(7);
        Assert.Equal(Pinned, new[] { Rand.Range(0, 100), Rand.Range(0, 100), Rand.Range(0, 100) });
    }

    private static readonly int[] Pinned = { 69, 63, 16 };

    [Fact]
    public void Generator_matches_the_pcg32_reference_stream()
    {
        // State after the reference seeding with seed 42, stream 54.
        Rand.SetState((1753877967969059832UL, 109UL));
        // The second half of the state, 109, is 2 * 54 + 1, as PCG32 keeps its stream number as an
        // odd increment.
        Assert.Equal(new uint[] { 0xa15c02b7, 0x7b47f409, 0xba1d3330 }, new[] { Rand.NextUInt(), Rand.NextUInt(), Rand.NextUInt() });
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_is_half_open_and_covers_both_ends(int min, int max)
    {
        Rand.Seed(1);
        bool sawMin = false, sawTop = false;
        for (int i = 0; i < 20000; i++)
        {
            int v = Rand.Range(min, max);
            Assert.InRange(v, min, max - 1);
            sawMin |= v == min;
            sawTop |= v == max - 1;
        }
        // The cast avoids int overflow for the full range. Both ends are demanded only of small
        // ranges, since 20000 draws cannot be expected to meet them among billions of values.
        if ((long)max - min <= 100) Assert.True(sawMin && sawTop);
    }

    [Fact]
    public void Empty_range_gives_min_and_floats_stay_inside()
    {
        Assert.Equal(4, Rand.Range(4, 4));
        Assert.Equal(4, Rand.Range(4, 2));
        Rand.Seed(2);
        for (int i = 0; i < 10000; i++)
        {
            Assert.InRange(Rand.Range(-1.5f, 2.5f), -1.5f, 2.5f);
            Assert.InRange(Rand.value, 0f, 1f);
        }
    }

    [Fact]
    public void Draws_are_roughly_uniform()
    {
        Rand.Seed(99);
        var counts = new int[10];
        for (int i = 0; i < 100000; i++) counts[Rand.Range(0, 10)]++;
        // The expected count is 10000 with a standard deviation near 95, and the fixed seed makes
        // the result repeatable.
        foreach (var c in counts) Assert.InRange(c, 9500, 10500);
    }

    [Fact]
    public void New_world_reseeds()
    {
        _ = new World(5);
        int a = Rand.Range(0, 1 << 30);
        // Moves the generator on, so the equal value below can only come from reseeding.
        Rand.Range(0, 10);
        _ = new World(5);
        Assert.Equal(a, Rand.Range(0, 1 << 30));
    }
}
