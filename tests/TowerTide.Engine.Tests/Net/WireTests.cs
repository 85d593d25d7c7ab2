/*
 * Tests the binary message format in both directions: what is written must decode to the same
 * values, and malformed input must be refused with a reason instead of an exception. A message
 * starts with a version byte and a kind byte, followed by a body that depends on the kind.
 * TryDecode gives back either a message or an error text. The fuzz test damages valid messages
 * from SeedMessages through Mutate and feeds the results to the decoder.
 */
using TowerTide.Engine.Net;

namespace TowerTide.Engine.Tests.Net;

public class WireTests
{
    /// <summary>
    /// Each byte carries seven bits of the number, so 127 is the last value to fit one byte and
    /// 16383, which is 2^14 - 1, the last to fit two. A full 32 bits need five bytes.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(127u, 1)]
    [InlineData(128u, 2)]
    [InlineData(16383u, 2)]
    [InlineData(16384u, 3)]
    [InlineData(uint.MaxValue, 5)]
    public void Packed_integers_round_trip_in_the_fewest_bytes(uint value, int bytes)
    {
        var w = new NetWriter();
        w.WritePacked(value);
        Assert.Equal(bytes, w.Length);
        var r = new NetReader(w.ToArray());
        Assert.Equal(value, r.ReadPacked());
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void Arguments_of_every_type_round_trip()
    {
        var args = new[] { NetArg.Int(-1), NetArg.Int(300), NetArg.Float(0.25f), NetArg.Text("红 Red"), NetArg.Ints(new[] { 3, 5, -1 }), NetArg.Ints(null), NetArg.Bool(true) };
        var w = new NetWriter();
        WireMessage.WriteCall(w, MsgKind.Command, 7, 2, args);
        var m = WireMessage.TryDecode(w.ToArray(), 0, w.Length, out var error);
        Assert.Null(error);
        Assert.Equal(MsgKind.Command, m!.kind);
        Assert.Equal(7u, m.id);
        Assert.Equal(2, m.index);
        // Comparing the printed forms compares array contents and not references. The types are
        // checked separately, so that two kinds that print alike cannot pass for each other.
        Assert.Equal(args.Select(a => a.ToString()), m.args.Select(a => a.ToString()));
        Assert.Equal(args.Select(a => a.type), m.args.Select(a => a.type));
    }

    /// <summary>
    /// Each row breaks the one rule its label names. In the row with the long scene name, 0x81 0x01
    /// is a packed length of 1 + 128 = 129. In the row wider than 32 bits, four bytes already give
    /// 28 bits, so the fifth may add only 4, but 0x7F carries 7.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "other version", new byte[] { 2, 3, 1 } },
        { "unknown kind", new byte[] { 1, 99 } },
        { "truncated id", new byte[] { 1, 3, 0x80 } },
        { "packed wider than 32 bits", new byte[] { 1, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F } },
        { "trailing bytes", new byte[] { 1, 3, 5, 0 } },
        { "text longer than the message", new byte[] { 1, 6, 10, (byte)'a' } },
        { "scene name over the name limit", new byte[] { 1, 6, 0x81, 0x01 } },
        { "array count beyond the data", new byte[] { 1, 8, 1, 0, 1, 4, 0xFF, 0x0F, 1 } },
        { "too many arguments", new byte[] { 1, 8, 1, 0, 17 } },
        { "unknown argument type", new byte[] { 1, 8, 1, 0, 1, 9, 0 } },
        { "flag that is not 0 or 1", new byte[] { 1, 8, 1, 0, 1, 5, 2 } },
        { "not a number", new byte[] { 1, 8, 1, 0, 1, 2, 0, 0, 0xC0, 0x7F } },
        { "bad UTF-8", new byte[] { 1, 6, 2, 0xC3, 0x28 } },
        { "block longer than the message", new byte[] { 1, 7, 48, 0, 5, 1 } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_messages_are_refused_with_a_reason(string what, byte[] bytes)
    {
        var m = WireMessage.TryDecode(bytes, 0, bytes.Length, out var error);
        Assert.True(m is null, what);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_oversized_message_is_refused_before_reading()
    {
        var bytes = new byte[WireLimits.MaxMessageBytes + 1];
        Assert.Null(WireMessage.TryDecode(bytes, 0, bytes.Length, out var error));
        // The buffer is all zeros, so its version byte is wrong too. An error about the size shows
        // that the size was checked first.
        Assert.Contains("larger", error);
    }

    [Fact]
    public void Fuzzed_messages_never_throw_and_valid_ones_decode_again_the_same()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(20261224);
        var seeds = SeedMessages();
        int decoded = 0;
        for (int i = 0; i < 30000; i++)
        {
            var seed = seeds[rng.Next(seeds.Count)];
            var bytes = Mutate(seed, rng);
            var m = WireMessage.TryDecode(bytes, 0, bytes.Length, out var error);
            // Exactly one of the two must be null: a message without an error, or an error without
            // a message.
            Assert.True((m is null) != (error is null));
            if (m is null) continue;
            decoded++;
            if (m.kind is MsgKind.Command or MsgKind.Rpc)
            {
                // what decodes must encode back to the same bytes
                var w = new NetWriter();
                WireMessage.WriteCall(w, m.kind, m.id, m.index, m.args);
                var again = WireMessage.TryDecode(w.ToArray(), 0, w.Length, out _);
                Assert.Equal(m.args.Select(a => a.ToString()), again!.args.Select(a => a.ToString()));
            }
        }
        // Both outcomes must occur. If nothing or everything decoded, the mutations would be
        // testing only one half of the decoder.
        Assert.InRange(decoded, 1, 29999);
    }

    static List<byte[]> SeedMessages()
    {
        var list = new List<byte[]>();
        // One writer serves all the seeds, so each message is taken with ToArray before the next
        // begins. This relies on WriteCall and BeginMessage starting afresh.
        var w = new NetWriter();
        WireMessage.WriteCall(w, MsgKind.Command, 3, 0, new[] { NetArg.Ints(new[] { 3, 5 }), NetArg.Int(0) });
        list.Add(w.ToArray());
        WireMessage.WriteCall(w, MsgKind.Rpc, 9, 1, new[] { NetArg.Text("Match"), NetArg.Float(1.5f), NetArg.Bool(false) });
        list.Add(w.ToArray());
        WireMessage.BeginMessage(w, MsgKind.Spawn);
        w.WritePacked(4); w.WriteString("LobbyPlayer"); w.WritePackedInt(1); w.WriteByte(1); w.WriteBlock(new byte[] { 0, 1, 2 });
        list.Add(w.ToArray());
        WireMessage.BeginMessage(w, MsgKind.Custom);
        w.WriteUShort(48); w.WriteBlock(ReadOnlySpan<byte>.Empty);
        list.Add(w.ToArray());
        WireMessage.BeginMessage(w, MsgKind.Scene);
        w.WriteString("game3D");
        list.Add(w.ToArray());
        return list;
    }

    /// <summary>
    /// Picks one of four kinds of damage with equal chance. The seeds are reused over all rounds,
    /// so each case returns a new array and leaves the seed as it was.
    /// </summary>
    static byte[] Mutate(byte[] seed, Random rng)
    {
        switch (rng.Next(4))
        {
            case 0: // random bytes behind a valid header
                var r = new byte[rng.Next(0, 40)];
                rng.NextBytes(r);
                if (r.Length > 0) r[0] = WireLimits.Version;
                return r;
            case 1: // cut short
                // The upper bound of Next is exclusive, so the + 1 also allows the full length.
                // The result ranges from an empty message to the undamaged seed.
                return seed.AsSpan(0, rng.Next(seed.Length + 1)).ToArray();
            case 2: // flipped bits
                var f = (byte[])seed.Clone();
                // Flips one to three single bits. Two flips can hit the same bit and cancel out,
                // which leaves the seed valid.
                for (int k = rng.Next(1, 4); k > 0; k--) f[rng.Next(f.Length)] ^= (byte)(1 << rng.Next(8));
                return f;
            default: // grown with junk
                // Adds 1 to 7 bytes after the complete seed, so the decoder meets data beyond the
                // point where the message should end.
                var g = new byte[seed.Length + rng.Next(1, 8)];
                seed.CopyTo(g, 0);
                rng.NextBytes(g.AsSpan(seed.Length));
                return g;
        }
    }
}
