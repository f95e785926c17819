namespace Tunelark.PackForge;

/// <summary>
/// PCG32 (XSH-RR). Our own generator so that the shipped files depend on the seed alone,
/// never on the runtime's System.Random.
/// </summary>
internal sealed class Rng
{
    ulong _state;
    readonly ulong _inc;

    public Rng(ulong seed, ulong stream = 54)
    {
        _inc = (stream << 1) | 1;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>A generator for one named part of the output, independent of every other part.</summary>
    public static Rng For(ulong seed, params int[] path)
    {
        ulong h = 1469598103934665603UL ^ seed;
        foreach (var p in path)
        {
            h ^= (uint)p;
            h *= 1099511628211UL;
            h ^= h >> 29;
        }
        return new Rng(h, (ulong)path.Length + 7);
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + _inc;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => NextUInt() * (1.0 / 4294967296.0);

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public float Noise() => (float)(NextDouble() * 2.0 - 1.0);

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max) => min + (int)(NextDouble() * (max - min));

    public double Range(double min, double max) => min + NextDouble() * (max - min);

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];
}
