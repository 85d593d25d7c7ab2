namespace TowerTide.Engine.Net;

/// <summary>What a message is; the second byte of every message.</summary>
public enum MsgKind : byte
{
    Welcome = 1,
    Spawn = 2,
    Despawn = 3,
    Update = 4,
    Rpc = 5,
    Scene = 6,
    Custom = 7,
    Command = 8,
    SceneReady = 9,
    /// <summary>Host → a peer it sends away: why, as a text the peer can show.</summary>
    Refusal = 10,
    /// <summary>Host → client: a packed time stamp the client sends straight back.</summary>
    Ping = 11,
    /// <summary>Client → host: the stamp of a Ping, so the host measures the round trip its guests' orders take.</summary>
    Pong = 12,
}

/// <summary>The type tag in front of every argument of a command or client call.</summary>
public enum ArgType : byte
{
    /// <summary>
    /// Sent as the tag byte; a new type needs a case in both Write and Read, and one in ToString,
    /// whose last arm prints everything else as a bool.
    /// </summary>
    Int = 1,
    Float = 2,
    Text = 3,
    IntArray = 4,
    Bool = 5,
}

/// <summary>One typed argument of a command or client call.</summary>
public readonly struct NetArg
{
    public readonly ArgType type;
    /// <summary>
    /// Holds an Int's value, or 1 or 0 for a Bool.
    /// </summary>
    readonly int i;
    readonly float f;
    /// <summary>
    /// Holds the string of a Text or the int[] of an IntArray, and is null for other types.
    /// </summary>
    readonly object? o;

    /// <summary>
    /// Private, so the factories below keep type and o in agreement; the casts in Write, ToString
    /// and the accessors rely on that.
    /// </summary>
    NetArg(ArgType type, int i, float f, object? o)
    {
        this.type = type;
        this.i = i;
        this.f = f;
        this.o = o;
    }

    public static NetArg Int(int v) => new(ArgType.Int, v, 0, null);
    public static NetArg Float(float v) => new(ArgType.Float, 0, v, null);
    public static NetArg Text(string v) => new(ArgType.Text, 0, 0, v ?? "");
    /// <summary>
    /// Null becomes an empty array, but a given array is kept by reference, so later changes to it
    /// show in this argument.
    /// </summary>
    public static NetArg Ints(int[]? v) => new(ArgType.IntArray, 0, 0, v ?? Array.Empty<int>());
    public static NetArg Bool(bool v) => new(ArgType.Bool, v ? 1 : 0, 0, null);

    /// <summary>
    /// The accessors do not convert: AsInt on a Float or a Bool throws, so a caller that isn't sure
    /// should look at type first.
    /// </summary>
    public int AsInt => type == ArgType.Int ? i : throw new InvalidOperationException($"argument is {type}, not Int");
    public float AsFloat => type == ArgType.Float ? f : throw new InvalidOperationException($"argument is {type}, not Float");
    public string AsText => type == ArgType.Text ? (string)o! : throw new InvalidOperationException($"argument is {type}, not Text");
    public int[] AsInts => type == ArgType.IntArray ? (int[])o! : throw new InvalidOperationException($"argument is {type}, not IntArray");
    public bool AsBool => type == ArgType.Bool ? i != 0 : throw new InvalidOperationException($"argument is {type}, not Bool");

    /// <summary>
    /// The tag goes first because Read picks the payload's reader from it. Each case here must
    /// match the same case in Read.
    /// </summary>
    public void Write(NetWriter w)
    {
        w.WriteByte((byte)type);
        switch (type)
        {
            case ArgType.Int: w.WritePackedInt(i); break;
            case ArgType.Float: w.WriteFloat(f); break;
            case ArgType.Text: w.WriteString((string)o!); break;
            case ArgType.IntArray: w.WriteIntArray((int[])o!); break;
            case ArgType.Bool: w.WriteBool(i != 0); break;
        }
    }

    public static NetArg Read(NetReader r)
    {
        var t = (ArgType)r.ReadByte();
        return t switch
        {
            ArgType.Int => Int(r.ReadPackedInt()),
            ArgType.Float => Float(r.ReadFiniteFloat()),
            ArgType.Text => Text(r.ReadString()),
            ArgType.IntArray => Ints(r.ReadIntArray()),
            ArgType.Bool => Bool(r.ReadBool()),
            _ => throw new WireException($"unknown argument type {(byte)t}"),
        };
    }

    /// <summary>
    /// Numbers use the invariant culture, so 1.5 prints with a point whatever the device's
    /// language.
    /// </summary>
    public override string ToString() => type switch
    {
        ArgType.Int => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ArgType.Float => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ArgType.Text => "\"" + (string)o! + "\"",
        ArgType.IntArray => "[" + string.Join(",", (int[])o!) + "]",
        _ => i != 0 ? "true" : "false",
    };
}

/// <summary>
/// One decoded message. Which members mean something depends on <see cref="kind"/> (see the wire format
/// page of the docs); the decoder has checked every one of them against the format's limits.
/// </summary>
public sealed class WireMessage
{
    public MsgKind kind;
    /// <summary>Object id (Spawn, Despawn, Update, Rpc, Command) or the connection id (Welcome).</summary>
    public uint id;
    /// <summary>Owner connection of a spawned object.</summary>
    public int owner;
    /// <summary>Template name (Spawn), scene name (Scene, SceneReady) or the reason of a Refusal.</summary>
    public string text = "";
    /// <summary>Spawn flags: <see cref="FlagKeptAlive"/>.</summary>
    public byte flags;
    /// <summary>The object lives across scene loads on every device.</summary>
    public const byte FlagKeptAlive = 1;
    /// <summary>Command or client-call number.</summary>
    public byte index;
    /// <summary>Custom message type.</summary>
    public ushort customType;
    /// <summary>Object state (Spawn, Update) or custom body.</summary>
    public byte[] body = Array.Empty<byte>();
    /// <summary>
    /// Filled for Rpc and Command, and left empty for other kinds.
    /// </summary>
    public NetArg[] args = Array.Empty<NetArg>();

    /// <summary>Decodes one whole message, or returns null with the reason; never throws.</summary>
    public static WireMessage? TryDecode(byte[] data, int offset, int count, out string? error)
    {
        error = null;
        if (count > WireLimits.MaxMessageBytes)
        {
            error = $"message of {count} bytes is larger than {WireLimits.MaxMessageBytes}";
            return null;
        }
        try
        {
            var r = new NetReader(data, offset, count);
            byte version = r.ReadByte();
            if (version != WireLimits.Version) throw new WireException($"wire version {version} is not ours ({WireLimits.Version})");
            var m = new WireMessage { kind = (MsgKind)r.ReadByte() };
            switch (m.kind)
            {
                case MsgKind.Welcome:
                    m.id = r.ReadPacked();
                    break;
                case MsgKind.Spawn:
                    m.id = r.ReadPacked();
                    m.text = r.ReadString(WireLimits.MaxNameBytes);
                    m.owner = r.ReadPackedInt();
                    m.flags = r.ReadByte();
                    if ((m.flags & ~FlagKeptAlive) != 0) throw new WireException($"unknown spawn flags {m.flags}");
                    m.body = r.ReadBlock();
                    break;
                case MsgKind.Despawn:
                case MsgKind.Ping:
                case MsgKind.Pong:
                    m.id = r.ReadPacked();
                    break;
                case MsgKind.Update:
                    m.id = r.ReadPacked();
                    m.body = r.ReadBlock();
                    break;
                case MsgKind.Rpc:
                case MsgKind.Command:
                    m.id = r.ReadPacked();
                    m.index = r.ReadByte();
                    int n = r.ReadByte();
                    if (n > WireLimits.MaxArguments) throw new WireException($"{n} arguments is more than {WireLimits.MaxArguments}");
                    m.args = n == 0 ? Array.Empty<NetArg>() : new NetArg[n];
                    for (int i = 0; i < n; i++) m.args[i] = NetArg.Read(r);
                    break;
                case MsgKind.Scene:
                case MsgKind.SceneReady:
                    m.text = r.ReadString(WireLimits.MaxNameBytes);
                    break;
                case MsgKind.Refusal:
                    m.text = r.ReadString(WireLimits.MaxReasonBytes);
                    break;
                case MsgKind.Custom:
                    m.customType = r.ReadUShort();
                    m.body = r.ReadBlock();
                    break;
                default:
                    throw new WireException($"unknown message kind {(byte)m.kind}");
            }
            r.ExpectEnd();
            return m;
        }
        catch (WireException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reset discards what the writer held, so the previous message must have been sent or copied
    /// by now. Nested state has to be built in a second writer, as NetSession does with
    /// stateWriter.
    /// </summary>
    public static void BeginMessage(NetWriter w, MsgKind kind)
    {
        w.Reset();
        w.WriteByte(WireLimits.Version);
        w.WriteByte((byte)kind);
    }

    public static void WriteCall(NetWriter w, MsgKind kind, uint id, byte index, ReadOnlySpan<NetArg> args)
    {
        // Tested before BeginMessage, so a refused call leaves the writer's contents alone. The
        // same limit applies in TryDecode, where a longer list would be dropped.
        if (args.Length > WireLimits.MaxArguments) throw new ArgumentException("too many arguments", nameof(args));
        BeginMessage(w, kind);
        w.WritePacked(id);
        w.WriteByte(index);
        // The count tells the decoder how many tagged arguments follow. A Command with one Bool is
        // version, 8, id, index, 1, then tag 5 and the value.
        w.WriteByte((byte)args.Length);
        foreach (var a in args) a.Write(w);
    }
}
