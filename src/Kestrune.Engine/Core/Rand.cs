namespace Kestrune.Engine;

/// <summary>
/// The only random source (PCG32). Same seed, same sequence, on every machine. <see cref="World"/> reseeds it.
/// </summary>
public static class Rand
{
    private static ulong state;
    private static ulong inc;
    private const ulong Multiplier = 6364136223846793005UL;

    static Rand() => Seed(0);

    public static void Seed(int seed)
    {
        ulong s = SplitMix((ulong)(uint)seed);
        inc = (54UL << 1) | 1UL;
        state = 0;
        NextUInt();
        state += s;
        NextUInt();
    }

    private static ulong SplitMix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>Captures the generator so a run can be resumed exactly.</summary>
    public static (ulong state, ulong inc) GetState() => (state, inc);

    public static void SetState((ulong state, ulong inc) s)
    {
        state = s.state;
        inc = s.inc | 1UL;
    }

    public static uint NextUInt()
    {
        ulong old = state;
        state = old * Multiplier + inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint range = (uint)((long)maxExclusive - minInclusive);
        // Lemire's unbiased bounded draw.
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)((long)minInclusive + (long)(m >> 32));
    }

    /// <summary>Uniform float in [min, max] (both ends reachable).</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform float in [0, 1].</summary>
    public static float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>True with <paramref name="percent"/> percent chance, tested against a draw in 0..99.</summary>
    public static bool Chance(int percent) => Range(0, 100) < percent;
}
