using System.Buffers.Binary;

namespace TowerTide.Game;

/// <summary>
/// Integer arrays as preference texts: the Base64 text of a block whose byte 0 is 1 (the integer-array
/// tag) followed by each value as 4 bytes, 32-bit signed, little-endian. The empty array is "AQ==".
/// The skin assignment and the bought-replay list keep their arrays this way. Flag arrays (the skins
/// owned) use tag 2 and one byte per flag, 0 or 1.
/// </summary>
public static class PrefArrays
{
    const byte IntArrayTag = 1, BoolArrayTag = 2;

    public static string BoolArrayToString(IReadOnlyList<bool> values)
    {
        var bytes = new byte[1 + values.Count];
        bytes[0] = BoolArrayTag;
        for (int i = 0; i < values.Count; i++) bytes[1 + i] = values[i] ? (byte)1 : (byte)0;
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The flags of a stored block; false (with the reason) when the text is not such a block.</summary>
    public static bool TryStringToBoolArray(string? text, out bool[] values, out string reason)
    {
        values = Array.Empty<bool>();
        if (!TryReadBlock(text, BoolArrayTag, "not a flag-array block", out var bytes, out int len, out reason))
            return false;
        values = new bool[len - 1];
        for (int i = 0; i < values.Length; i++)
        {
            if (bytes[1 + i] > 1)
            {
                reason = $"flag {i} is {bytes[1 + i]}, not 0 or 1";
                values = Array.Empty<bool>();
                return false;
            }
            values[i] = bytes[1 + i] == 1;
        }
        return true;
    }

    public static string IntArrayToString(IReadOnlyList<int> values)
    {
        var bytes = new byte[1 + 4 * values.Count];
        bytes[0] = IntArrayTag;
        for (int i = 0; i < values.Count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i, 4), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The values of a stored block; false (with the reason) when the text is not such a block.</summary>
    public static bool TryStringToIntArray(string? text, out int[] values, out string reason)
    {
        values = Array.Empty<int>();
        if (!TryReadBlock(text, IntArrayTag, "not an integer-array block", out var bytes, out int len, out reason))
            return false;
        if ((len - 1) % 4 != 0)
        {
            reason = $"{len - 1} bytes after the tag, not a whole number of integers";
            return false;
        }
        values = new int[(len - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i, 4));
        return true;
    }

    /// <summary>Decodes the Base64 text and checks the leading tag; the block's bytes are bytes[0..len).</summary>
    static bool TryReadBlock(string? text, byte tag, string wrongTag, out byte[] bytes, out int len, out string reason)
    {
        reason = "";
        text ??= "";
        bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out len))
        {
            reason = "not Base64";
            return false;
        }
        if (len < 1 || bytes[0] != tag)
        {
            reason = wrongTag;
            return false;
        }
        return true;
    }
}
