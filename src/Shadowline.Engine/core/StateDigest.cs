using System.Globalization;
using System.Numerics;

namespace Shadowline.Engine;

/// <summary>
/// A 64-bit fingerprint of values fed to it in order (FNV-1a over their bits): two runs that feed
/// the same values get the same digest in any process on any machine, and a single differing bit
/// changes it. <see cref="HashCode"/> is seeded afresh in every process, so it cannot serve.
/// Floats count by their bits: 0 and -0 differ, and every NaN is one value.
/// </summary>
public struct StateDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;
    private bool _started;

    /// <summary>The digest of everything added so far.</summary>
    public readonly ulong Value => _started ? _value : Offset;

    public void Add(uint word)
    {
        if (!_started)
        {
            _value = Offset;
            _started = true;
        }
        for (int i = 0; i < 4; i++)
        {
            _value ^= (word >> (8 * i)) & 0xFF;
            _value *= Prime;
        }
    }

    public void Add(int value) => Add(unchecked((uint)value));

    public void Add(long value)
    {
        Add(unchecked((uint)value));
        Add(unchecked((uint)(value >> 32)));
    }

    public void Add(bool value) => Add(value ? 1u : 0u);

    public void Add(float value) => Add(float.IsNaN(value) ? 0x7FC00000u : BitConverter.SingleToUInt32Bits(value));

    public void Add(double value) => Add(BitConverter.DoubleToInt64Bits(double.IsNaN(value) ? double.NaN : value));

    public void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    public void Add(Quaternion value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
        Add(value.W);
    }

    /// <summary>Sixteen hexadecimal digits.</summary>
    public override readonly string ToString() => Value.ToString("x16", CultureInfo.InvariantCulture);
}
