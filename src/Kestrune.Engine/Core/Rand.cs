namespace Kestrune.Engine;

/// <summary>A PCG32 generator. Same seed, same sequence, on every machine.</summary>
public sealed class RandomSource
{
    private ulong state;
    private ulong inc;
    private const ulong Multiplier = 6364136223846793005UL;

    public RandomSource(int seed = 0, ulong stream = 54) => Seed(seed, stream);

    public void Seed(int seed, ulong stream = 54)
    {
        ulong s = SplitMix((ulong)(uint)seed);
        inc = (stream << 1) | 1UL;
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
    public (ulong state, ulong inc) GetState() => (state, inc);

    public void SetState((ulong state, ulong inc) s)
    {
        state = s.state;
        inc = s.inc | 1UL;
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = old * Multiplier + inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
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
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>True with <paramref name="percent"/> percent chance, tested against a draw in 0..99.</summary>
    public bool Chance(int percent) => Range(0, 100) < percent;
}

/// <summary>
/// The simulation's random source of the current world: every draw that can change a match goes through it, so a
/// seed and the player's operations replay the match. <see cref="World"/> seeds it with its own seed.
/// </summary>
public static class Rand
{
    private static RandomSource S => World.Active.random;

    public static void Seed(int seed) => S.Seed(seed);
    public static (ulong state, ulong inc) GetState() => S.GetState();
    public static void SetState((ulong state, ulong inc) s) => S.SetState(s);
    public static uint NextUInt() => S.NextUInt();
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => S.Range(min, max);
    public static float value => S.Value;
    public static bool Chance(int percent) => S.Chance(percent);
}

/// <summary>
/// Randomness that is only seen (damage-number jitter, effects, flavour texts), per world. Kept apart from
/// <see cref="Rand"/> so that drawing a fight never changes it.
/// </summary>
public static class CosmeticRand
{
    /// <summary>Its own stream, so it never walks in step with the simulation's source of the same seed.</summary>
    internal const ulong Stream = 97;

    private static RandomSource S => World.Active.cosmetic;

    public static void Seed(int seed) => S.Seed(seed, Stream);
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => S.Range(min, max);
    public static float value => S.Value;
}
