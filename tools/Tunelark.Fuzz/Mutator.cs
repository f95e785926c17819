using System.Buffers.Binary;
using CsCheck;

namespace Tunelark.Fuzz;

/// <summary>One change to an input: what kind, and three numbers that choose where and what.</summary>
public readonly record struct Mutation(int Kind, uint A, uint B, uint C);

/// <summary>
/// Mutation plans drawn by CsCheck from a seeded PCG, so input number N of a run with seed S can be made again.
/// Half the kinds are blind (bits, bytes, interesting integers, ranges cut, doubled, spliced); the rest are aimed
/// by the target at its format's fields (page positions and flags, chunk sizes, header dimensions, JSON values).
/// </summary>
public static class Mutator
{
    public const int Blind = 10;
    public const int Aimed = 6;

    static readonly Gen<Mutation[]> Plans =
        Gen.Select(Gen.Int[0, Blind + Aimed - 1], Gen.UInt, Gen.UInt, Gen.UInt, (k, a, b, c) => new Mutation(k, a, b, c)).Array[1, 6];

    public static readonly long[] Interesting =
    {
        0, 1, -1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 1000, 44100, 48000, 384001, 0x100000,
        0x7FFFFFF0, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, long.MaxValue, long.MinValue, 1L << 40,
    };

    public static Mutation[] Plan(ulong seed, long index)
    {
        var pcg = new PCG(1, seed * 0x9E3779B97F4A7C15UL + (ulong)index);
        return Plans.Generate(pcg, null, out _);
    }

    public static byte[] Apply(byte[] seed, byte[] partner, Mutation[] plan, IFuzzTarget target)
    {
        var d = (byte[])seed.Clone();
        foreach (var m in plan)
        {
            if (d.Length == 0) d = new byte[] { (byte)m.A };
            if (m.Kind >= Blind) d = target.Aim(d, m);
            else d = ApplyBlind(d, partner, m);
        }
        return target.Fix(d, plan[0].C);
    }

    static byte[] ApplyBlind(byte[] d, byte[] partner, Mutation m)
    {
        var at = (int)(m.A % (uint)d.Length);
        switch (m.Kind)
        {
            case 0: d[at] ^= (byte)(1 << (int)(m.B % 8)); return d;
            case 1: d[at] = (byte)m.B; return d;
            case 2: d[at] = (byte)Interesting[m.B % (uint)Interesting.Length]; return d;
            case 3:
            {
                if (at + 4 > d.Length) return d;
                var v = (uint)Interesting[m.B % (uint)Interesting.Length];
                if ((m.C & 1) == 0) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(at), v);
                else BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);
                return d;
            }
            case 4:
                if (at + 8 > d.Length) return d;
                BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(at), Interesting[m.B % (uint)Interesting.Length]);
                return d;
            case 5: // cut a range
            {
                var n = (int)Math.Min(m.B % 512 + 1, (uint)(d.Length - at));
                return [.. d.AsSpan(0, at), .. d.AsSpan(at + n)];
            }
            case 6: // double a range
            {
                var n = (int)Math.Min(m.B % 512 + 1, (uint)(d.Length - at));
                return [.. d.AsSpan(0, at + n), .. d.AsSpan(at, n), .. d.AsSpan(at + n)];
            }
            case 7: // insert random bytes
            {
                var extra = new byte[m.B % 64 + 1];
                new Random((int)m.C).NextBytes(extra);
                return [.. d.AsSpan(0, at), .. extra, .. d.AsSpan(at)];
            }
            case 8: return d[..Math.Max(1, at)];
            default: // splice the tail of another seed
            {
                if (partner.Length == 0) return d;
                var from = (int)(m.B % (uint)partner.Length);
                return [.. d.AsSpan(0, at), .. partner.AsSpan(from)];
            }
        }
    }
}
