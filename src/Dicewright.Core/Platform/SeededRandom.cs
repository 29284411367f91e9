using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dicewright.Core.Platform;

/// <summary>
/// The numbers of <c>new Random(seed)</c>, draw for draw and for every member, from a generator whose
/// state is held inside this object. The die draws through <see cref="nextSample"/>, which inlines:
/// no hop through the runtime's implementation object and its array, and no jump on the sign of
/// the difference, which is a coin toss for the branch predictor.
/// </summary>
public sealed class SeededRandom : Random
{
    private const int size = 56;

    // Knuth's subtractive generator as the runtime seeds it: slots 1..55 in use, two cursors 21 apart.
    [InlineArray(size)]
    private struct Slots
    {
        private int first;
    }

    private Slots slots;
    private int cursor;
    private int lagged = 21;
    private int ahead;

    public SeededRandom(int seed)
        : base(seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = 161803398 - subtraction;
        slots[55] = mj;
        var mk = 1;
        var at = 0;
        for (var i = 1; i < 55; i++)
        {
            at += 21;
            if (at >= 55)
                at -= 55;
            slots[at] = mk;
            mk = mj - mk;
            if (mk < 0)
                mk += int.MaxValue;
            mj = slots[at];
        }
        for (var round = 1; round < 5; round++)
        {
            for (var i = 1; i < size; i++)
            {
                var other = i + 30;
                if (other >= 55)
                    other -= 55;
                var value = slots[i] - slots[1 + other];
                slots[i] = value < 0 ? value + int.MaxValue : value;
            }
        }
        ahead = step();
    }

    /// <summary>The next raw number, 0 .. int.MaxValue - 1: what <see cref="Next()"/> returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int nextSample()
    {
        // The generator runs one draw ahead: the caller gets a number already in a field, and the
        // work of the one after it is off the caller's path.
        var value = ahead;
        ahead = step();
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int step()
    {
        var a = cursor + 1;
        a = a >= size ? 1 : a;
        var b = lagged + 1;
        b = b >= size ? 1 : b;
        // Both cursors stay in 1..55.
        ref var slot = ref Unsafe.Add(ref slots[0], a);
        var value = slot - Unsafe.Add(ref slots[0], b);
        value -= value == int.MaxValue ? 1 : 0;
        value += (value >> 31) & int.MaxValue;
        slot = value;
        cursor = a;
        lagged = b;
        return value;
    }

    protected override double Sample() => nextSample() * (1.0 / int.MaxValue);

    public override int Next() => nextSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (long)maxValue - minValue;
        if (range <= int.MaxValue)
            return (int)(Sample() * range) + minValue;
        return (int)((long)(sampleForLargeRange() * range) + minValue);
    }

    public override double NextDouble() => Sample();

    public override float NextSingle()
    {
        while (true)
        {
            // 1.0f can come out of the rounding; it is outside the range.
            var f = (float)Sample();
            if (f < 1.0f)
                return f;
        }
    }

    public override long NextInt64()
    {
        while (true)
        {
            var result = nextUInt64() >> 1;
            if (result != long.MaxValue)
                return (long)result;
        }
    }

    public override long NextInt64(long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return NextInt64(0, maxValue);
    }

    public override long NextInt64(long minValue, long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (ulong)(maxValue - minValue);
        if (range <= 1)
            return minValue;
        var bits = BitOperations.Log2(range - 1) + 1;
        while (true)
        {
            var result = nextUInt64() >> (64 - bits);
            if (result < range)
                return (long)result + minValue;
        }
    }

    public override void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        NextBytes(buffer.AsSpan());
    }

    public override void NextBytes(Span<byte> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = (byte)nextSample();
    }

    private ulong nextUInt64()
        => (uint)Next(1 << 22) | ((ulong)(uint)Next(1 << 22) << 22) | ((ulong)(uint)Next(1 << 20) << 44);

    // Sample() alone reaches only even numbers over a range wider than int.MaxValue.
    private double sampleForLargeRange()
    {
        var result = nextSample();
        if (nextSample() % 2 == 0)
            result = -result;
        double d = result;
        d += int.MaxValue - 1;
        return d / ((2u * int.MaxValue) - 1);
    }
}
