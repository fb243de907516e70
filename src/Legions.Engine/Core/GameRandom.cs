namespace Legions.Engine.Core;

/// <summary>The game's one source of randomness, seeded so that tests and simulations repeat exactly.</summary>
public static class GameRandom
{
    private static Random random = new(Environment.TickCount);

    public static int Seed { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Uniform integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();
}
