using System.Buffers.Binary;
using System.Text;

namespace TowerTide.Engine.Net;

/// <summary>A message that breaks the wire format; thrown inside the reader, caught where a message is decoded.</summary>
public sealed class WireException : Exception
{
    public WireException(string message) : base(message) { }
}

/// <summary>Limits every decoder enforces, so a hostile peer cannot make us allocate or loop without end.</summary>
public static class WireLimits
{
    /// <summary>Version of our wire format; a peer speaking another is refused at connect.</summary>
    public const byte Version = 1;
    /// <summary>Largest message accepted; a chosen map travels as JSON and may carry its best replay.</summary>
    public const int MaxMessageBytes = 256 * 1024;
    public const int MaxStringBytes = 200 * 1024;
    public const int MaxArrayLength = 4096;
    public const int MaxArguments = 16;
    public const int MaxNameBytes = 128;
    /// <summary>Longest reason a refused peer is given.</summary>
    public const int MaxReasonBytes = 256;
}

/// <summary>Writes our wire format into a growing buffer that can be reused message after message.</summary>
public sealed class NetWriter
{
    byte[] buffer;
    int length;

    public NetWriter(int capacity = 256) { buffer = new byte[capacity]; }

    public int Length => length;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    public void Reset() => length = 0;

    void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }

    public void WriteByte(byte b)
    {
        Ensure(1);
        buffer[length++] = b;
    }

    public void WriteBool(bool b) => WriteByte(b ? (byte)1 : (byte)0);

    /// <summary>The next <paramref name="n"/> bytes of the buffer, counted as written.</summary>
    Span<byte> Grow(int n)
    {
        Ensure(n);
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    /// <summary>Packed unsigned 32-bit: seven bits a byte, low bits first, high bit set while more follow.</summary>
    public void WritePacked(uint v)
    {
        Ensure(5);
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    /// <summary>A signed value travels as its unsigned bit pattern (so -1 is five bytes, small ids one).</summary>
    public void WritePackedInt(int v) => WritePacked(unchecked((uint)v));

    public void WriteFloat(float f) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), f);

    public void WriteString(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > WireLimits.MaxStringBytes) throw new WireException($"text of {n} bytes is longer than the wire allows");
        WritePacked((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    /// <summary>An integer array: 16-bit count, then each element packed; null is written as count 0.</summary>
    public void WriteIntArray(IReadOnlyList<int>? values)
    {
        int n = values?.Count ?? 0;
        if (n > WireLimits.MaxArrayLength) throw new WireException($"array of {n} elements is longer than the wire allows");
        WriteUShort((ushort)n);
        for (int i = 0; i < n; i++) WritePackedInt(values![i]);
    }

    /// <summary>A byte block with its packed length in front.</summary>
    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WritePacked((uint)bytes.Length);
        WriteRaw(bytes);
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));
}

/// <summary>Reads our wire format; every read past the end or out of range throws <see cref="WireException"/>.</summary>
public sealed class NetReader
{
    readonly byte[] data;
    readonly int end;
    int pos;

    public NetReader(byte[] data) : this(data, 0, data.Length) { }

    public NetReader(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new WireException("block outside its buffer");
        this.data = data;
        pos = offset;
        end = offset + count;
    }

    public int Remaining => end - pos;
    public bool AtEnd => pos == end;

    void Need(int n)
    {
        if (n < 0 || end - pos < n) throw new WireException("message is truncated");
    }

    /// <summary>The next <paramref name="n"/> bytes, read past.</summary>
    ReadOnlySpan<byte> Take(int n)
    {
        Need(n);
        var span = data.AsSpan(pos, n);
        pos += n;
        return span;
    }

    /// <summary>The packed length in front of a text or block, refused above <paramref name="maxBytes"/>.</summary>
    int ReadLength(int maxBytes, string what)
    {
        uint n = ReadPacked();
        if (n > maxBytes) throw new WireException($"{what} of {n} bytes is longer than allowed here");
        return (int)n;
    }

    public byte ReadByte()
    {
        Need(1);
        return data[pos++];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new WireException($"flag byte {b} is neither 0 nor 1");
        return b == 1;
    }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint ReadPacked()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new WireException("packed integer is wider than 32 bits");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new WireException("packed integer is wider than 32 bits");
    }

    public int ReadPackedInt() => unchecked((int)ReadPacked());

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A float that must be a real number: the game never plays with NaN or infinity.</summary>
    public float ReadFiniteFloat()
    {
        float f = ReadFloat();
        if (!float.IsFinite(f)) throw new WireException("number is not finite");
        return f;
    }

    public string ReadString(int maxBytes = WireLimits.MaxStringBytes)
    {
        var bytes = Take(ReadLength(maxBytes, "text"));
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { throw new WireException("text is not valid UTF-8"); }
    }

    public int[] ReadIntArray()
    {
        int n = ReadUShort();
        if (n > WireLimits.MaxArrayLength) throw new WireException($"array of {n} elements is longer than the wire allows");
        // each element takes at least one byte: refuse a count the rest of the message cannot hold
        Need(n);
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = ReadPackedInt();
        return a;
    }

    public byte[] ReadBlock(int maxBytes = WireLimits.MaxMessageBytes)
    {
        return Take(ReadLength(maxBytes, "block")).ToArray();
    }

    public void ExpectEnd()
    {
        if (pos != end) throw new WireException($"{end - pos} unexpected bytes after the message");
    }
}
