namespace TowerTide.Engine.Net;

/// <summary>
/// A behaviour that exists on every device of a session under one network id, owned by one connection.
/// Its synchronised fields travel host → copies: in full when the copy is made, then as updates that carry
/// a dirty mask and only the changed fields. Commands go owner → host, client calls host → every copy.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    public uint netId { get; internal set; }
    /// <summary>Connection that owns this object; <see cref="NetSession.HostConnection"/> for the host's own.</summary>
    public int ownerConnection { get; internal set; } = -1;
    public NetSession? session { get; internal set; }
    /// <summary>Template the object was made from, so a copy is made from the same.</summary>
    public string templateName { get; internal set; } = "";

    public bool isServer => session is not null && session.IsServer;
    public bool isClient => session is not null && session.IsClient;
    /// <summary>This device owns the object (its player's object).</summary>
    public bool isLocalPlayer => session is not null && session.IsClient && ownerConnection == session.LocalConnection;
    public bool hasAuthority => isLocalPlayer;

    internal uint dirtyMask;

    readonly Dictionary<byte, Call> commands = new();
    readonly Dictionary<byte, Call> rpcs = new();

    sealed record Call(string name, ArgType[] signature, Action<NetArg[], int> handler);

    /// <summary>Marks fields changed; the host sends them with its next poll.</summary>
    protected void SetDirtyBit(uint bits) => dirtyMask |= bits;

    /// <summary>Writes the fields of <paramref name="mask"/> (all of them when <paramref name="initial"/>).</summary>
    public virtual void OnSerialize(NetWriter w, uint mask, bool initial) { }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote; may throw <see cref="WireException"/> on bad input.</summary>
    public virtual void OnDeserialize(NetReader r, uint mask, bool initial) { }

    /// <summary>Runs on every device once the object has its identity (the host's copy included).</summary>
    public virtual void OnStartNetwork() { }

    /// <summary>Declares command <paramref name="index"/>: the host runs it only for the owner and only with this signature.</summary>
    protected void RegisterCommand(byte index, string name, Action<NetArg[], int> handler, params ArgType[] signature) =>
        commands[index] = new Call(name, signature, handler);

    /// <summary>Declares client call <paramref name="index"/>, run on every copy when the host calls it.</summary>
    protected void RegisterRpc(byte index, string name, Action<NetArg[]> handler, params ArgType[] signature) =>
        rpcs[index] = new Call(name, signature, (a, _) => handler(a));

    /// <summary>Asks the host to run a command; on the host itself it runs at once.</summary>
    protected void SendCommand(byte index, params NetArg[] args)
    {
        if (session is null)
        {
            Log.Line($"command {index} of {name} not sent: the object is not on the network");
            return;
        }
        session.SendCommand(this, index, args);
    }

    /// <summary>Host only: runs a client call on every copy, this one included.</summary>
    protected void SendRpc(byte index, params NetArg[] args)
    {
        if (session is null || !session.IsServer)
        {
            Log.Line($"client call {index} of {name} not sent: only the host calls clients");
            return;
        }
        session.SendRpc(this, index, args);
    }

    internal bool RunCommand(byte index, NetArg[] args, int sender, out string? refusal) =>
        Run(commands, "command", index, args, sender, out refusal);

    internal bool RunRpc(byte index, NetArg[] args, out string? refusal) =>
        Run(rpcs, "client call", index, args, -1, out refusal);

    static bool Run(Dictionary<byte, Call> table, string what, byte index, NetArg[] args, int sender, out string? refusal)
    {
        refusal = null;
        if (!table.TryGetValue(index, out var call))
        {
            refusal = $"unknown {what} {index}";
            return false;
        }
        if (args.Length != call.signature.Length)
        {
            refusal = $"{call.name} takes {call.signature.Length} arguments, got {args.Length}";
            return false;
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].type != call.signature[i])
            {
                refusal = $"{call.name} argument {i} must be {call.signature[i]}, got {args[i].type}";
                return false;
            }
        }
        try
        {
            call.handler(args, sender);
        }
        catch (Exception e)
        {
            Log.Error($"{call.name} failed: {e}");
        }
        return true;
    }
}
