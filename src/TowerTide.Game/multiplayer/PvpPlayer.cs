using System.Collections;
using System.Globalization;
using System.Text;
using TowerTide.Engine.Net;

namespace TowerTide.Game;

/// <summary>
/// One player's object in a two-player battle, on every device. Orders go to the host as commands and
/// come back to every device as client calls; the host also sends, every <c>Setting.updateRate</c>
/// seconds per player object, the population and owner of every city with a short hash of its state.
/// </summary>
public class PvpPlayer : NetworkBehaviour, IPvpPlayer
{
    public const string TemplateName = "PvpPlayer";
    const byte CMD_BUILD = 0, CMD_STOP = 1, CMD_CONTINUE = 2, CMD_BACK = 3, CMD_SURRENDER = 4, CMD_REMATCH = 5;
    const byte RPC_BUILD = 10, RPC_UPDATE = 11, RPC_STOP = 12, RPC_CONTINUE = 13, RPC_SURRENDERED = 14, RPC_REMATCH = 15, RPC_RESUME = 16;
    /// <summary>Most soldiers a snapshot may give one city; anything above is a hostile or broken message.</summary>
    public const int MaxPopulation = 100000;

    Team teamValue;
    public float timer;
    bool attached;

    /// <summary>The host's number of the last snapshot this device applied through this object; tests and the bench read it.</summary>
    public int snapshots;
    /// <summary>Snapshots whose hash differed from this device's own state just before applying them.</summary>
    public int desyncs;
    /// <summary>Seconds between two desync lines of one player object.</summary>
    public const float DesyncLogSeconds = 5f;
    float nextDesyncLog;
    int desyncsLogged;
    /// <summary>Raised on every device after a snapshot was applied.</summary>
    public static event Action<PvpPlayer>? SnapshotApplied { add => snapshotApplied.Value += value; remove => snapshotApplied.Value -= value; }
    static readonly WorldValue<Action<PvpPlayer>?> snapshotApplied = new(() => null);

    public Team team
    {
        get => teamValue;
        set
        {
            if (teamValue == value) return;
            teamValue = value;
            SetDirtyBit(1);
            OnTeam();
        }
    }

    protected override void Awake()
    {
        RegisterCommand(CMD_BUILD, "CmdBuildFroce", (a, sender) => CmdBuildFroce(a[0].AsInts, a[1].AsInt, sender), ArgType.IntArray, ArgType.Int);
        RegisterCommand(CMD_STOP, "CmdStop", (_, _) => SendRpc(RPC_STOP));
        RegisterCommand(CMD_CONTINUE, "CmdContinue", (_, _) => SendRpc(RPC_CONTINUE));
        RegisterCommand(CMD_BACK, "CmdBackToLobby", (_, _) => LobbyManager.s_Singleton?.ServerReturnToLobby());
        RegisterCommand(CMD_SURRENDER, "CmdSurrender", (_, _) => SendRpc(RPC_SURRENDERED));
        RegisterCommand(CMD_REMATCH, "CmdRematch", (_, sender) => LobbyManager.s_Singleton?.ServerRematchAsked(sender));
        RegisterRpc(RPC_SURRENDERED, "RpcSurrendered", _ => RpcSurrendered());
        RegisterRpc(RPC_RESUME, "RpcResume", a => RpcResume(a[0].AsInts, a[1].AsInt), ArgType.IntArray, ArgType.Int);
        RegisterRpc(RPC_REMATCH, "RpcRematchAsked", _ => Battle?.overManager?.OnRematchAsked(isLocalPlayer));
        RegisterRpc(RPC_BUILD, "RpcBuildFroce", a => RpcBuildFroce(a[0].AsInts, a[1].AsInt), ArgType.IntArray, ArgType.Int);
        RegisterRpc(RPC_UPDATE, "RpcUpdateData", a => RpcUpdateData(a[0].AsInts, a[1].AsInts, a[2].AsInt, a[3].AsInt), ArgType.IntArray, ArgType.IntArray, ArgType.Int, ArgType.Int);
        RegisterRpc(RPC_STOP, "RpcStop", _ => { if (Battle is { } gm) gm.Stop(); });
        RegisterRpc(RPC_CONTINUE, "RpcContinue", _ => { if (Battle is { } gm) gm.Continue(); });
    }

    /// <summary>The battle of this device, when one runs.</summary>
    static GameManager? Battle => GameManager.inst is { } gm && gm.IsAlive ? gm : null;

    public override void OnSerialize(NetWriter w, uint mask, bool initial)
    {
        if ((mask & 1) != 0) w.WritePackedInt((int)teamValue);
    }

    public override void OnDeserialize(NetReader r, uint mask, bool initial)
    {
        if ((mask & 1) == 0) return;
        int t = r.ReadPackedInt();
        if (t < 0 || t > (int)Team.Purple) throw new WireException($"team {t} does not exist");
        teamValue = (Team)t;
        OnTeam();
    }

    public override void OnStartNetwork()
    {
        if (isLocalPlayer) StartRoutine(AttachWhenReady());
    }

    IEnumerator AttachWhenReady()
    {
        // the battle manager is built with the scene; the team comes from the host's hook
        while (Battle is null || teamValue == Team.White) yield return null;
        attached = true;
        OnTeam();
    }

    void OnTeam()
    {
        if (!attached || Battle is not { } gm) return;
        gm.playerTeam = teamValue;
        gm.localPvpPlayer = this;
    }

    /// <summary>What the host sent before this device's battle had built its cities (a returned player's first frames).</summary>
    Action? early;

    protected override void Update()
    {
        if (early is not null && Battle is { } built && built.statistics.allCities.Count > 0)
        {
            var now = early;
            early = null;
            now();
        }
        if (!isServer) return;
        SendDueOrders();
        if (Battle is not { } gm || gm.statistics is null) return;
        timer += Time.deltaTime;
        if (timer < BattleData.setting.updateRate) return;
        timer = 0;
        UpdateData();
    }

    // ----- what the battle manager calls -----

    public void callCmdBuildFroce(int[] fromIDs, int targetCityID)
    {
        float delay = OwnOrderDelay();
        if (delay <= 0)
        {
            SendCommand(CMD_BUILD, NetArg.Ints(fromIDs), NetArg.Int(targetCityID));
            return;
        }
        // the host's own order waits as long as the guest's takes to reach the host, so neither side has the edge
        heldOrders.Add((Time.realtimeSinceStartup + delay, fromIDs, targetCityID));
    }

    /// <summary>Longest wait of the host's own orders, whatever the round trip says (a bad network must not stall the host).</summary>
    public const float MaxOrderDelay = 0.25f;
    readonly List<(double due, int[] from, int target)> heldOrders = new();

    /// <summary>
    /// How long this device's own order waits before the host carries it out: on the host, half the
    /// measured round trip to the other player (bounded); a guest's order already travels that long.
    /// </summary>
    public float OwnOrderDelay()
    {
        if (session is not { Mode: NetMode.Host } || !isLocalPlayer) return 0;
        if (rttCount == 0) SampleRoundTrip();
        // the middle of the last samples: one lost ping (which inflates a single reading) does not stall the host
        Span<int> sorted = stackalloc int[rttCount];
        rttSamples.AsSpan(0, rttCount).CopyTo(sorted);
        sorted.Sort();
        return Math.Clamp(sorted[rttCount / 2] / 2000f, 0f, MaxOrderDelay);
    }

    readonly int[] rttSamples = new int[9];
    int rttCount, rttNext;
    double nextRttSample;

    void SampleRoundTrip()
    {
        if (session is not { } s) return;
        int rtt = 0;
        foreach (var conn in s.Connections) rtt = Math.Max(rtt, s.RoundTripTo(conn));
        rttSamples[rttNext] = rtt;
        rttNext = (rttNext + 1) % rttSamples.Length;
        rttCount = Math.Min(rttCount + 1, rttSamples.Length);
    }

    void SendDueOrders()
    {
        if (isLocalPlayer && session is { Mode: NetMode.Host } && Time.realtimeSinceStartup >= nextRttSample)
        {
            nextRttSample = Time.realtimeSinceStartup + 0.5;
            SampleRoundTrip();
        }
        if (heldOrders.Count == 0) return;
        double now = Time.realtimeSinceStartup;
        while (heldOrders.Count > 0 && heldOrders[0].due <= now)
        {
            var (_, from, target) = heldOrders[0];
            heldOrders.RemoveAt(0);
            SendCommand(CMD_BUILD, NetArg.Ints(from), NetArg.Int(target));
        }
    }

    /// <summary>Numbers per army in <see cref="ServerResume"/>: team, from, to, soldiers, hundredths of grid units walked.</summary>
    const int ArmyFields = 5;

    /// <summary>
    /// Host: what a returned player's freshly built battle lacks besides the cities of a snapshot: the
    /// armies on their way, as far as each has walked, and the battle's time.
    /// </summary>
    public void ServerResume()
    {
        if (!isServer || Battle is not { } gm) return;
        var armies = new List<int>();
        foreach (var a in gm.statistics.allArmies)
        {
            if (!a || a.isDead || a.fromCity is null || a.toCity is null) continue;
            if (armies.Count + ArmyFields > WireLimits.MaxArrayLength) break;
            armies.Add((int)a.team);
            armies.Add(a.fromCity.id);
            armies.Add(a.toCity.id);
            armies.Add(a.Population);
            armies.Add((int)MathF.Round(a.go * 100));
        }
        SendRpc(RPC_RESUME, NetArg.Ints(armies.ToArray()), NetArg.Int((int)Math.Round(gm.recorder.timer * 100)));
    }

    void RpcResume(int[] armies, int hundredths)
    {
        if (isServer || Battle is not { } gm || armies.Length % ArmyFields != 0) return;
        var cities = gm.statistics.allCities;
        if (cities.Count == 0)
        {
            var before = early;
            early = () => { before?.Invoke(); RpcResume(armies, hundredths); };
            return;
        }
        if (hundredths >= 0 && hundredths <= VeskCode.MaxStamp) gm.recorder.timer = hundredths / 100f;
        foreach (var a in gm.statistics.allArmies.ToArray())
        {
            gm.statistics.RemoveArmy(a);
            if (a) Destroy(a.gameObject);
        }
        for (int i = 0; i < armies.Length; i += ArmyFields)
        {
            int team = armies[i], from = armies[i + 1], to = armies[i + 2], pop = armies[i + 3], go = armies[i + 4];
            if (team is < 0 or > (int)Team.Purple || from < 0 || from >= cities.Count || to < 0 || to >= cities.Count || from == to
                || pop is <= 0 or > MaxPopulation || go < 0)
            {
                orderLog.Line($"resume names an army this battle cannot have ({team}, {from}, {to}, {pop}); left out");
                continue;
            }
            var army = gm.InstantiateArmy(cities[from]);
            gm.statistics.allArmies.Add(army);
            army.Setup(pop, (Team)team, cities[from], cities[to]);
            army.go = go / 100f;
            army.UpdatePostion();
        }
        Log.Line($"resumed the host's battle at {hundredths / 100f:0.00} s with {armies.Length / ArmyFields} armies on their way");
    }

    /// <summary>Host: both devices play on (after a returned player's battle caught up).</summary>
    public void ServerContinue() => SendRpc(RPC_CONTINUE);

    /// <summary>Host: both devices pause.</summary>
    public void ServerStop() => SendRpc(RPC_STOP);

    public void callCmdStop()
    {
        SendCommand(CMD_STOP);
        Log.Line("callCmdStop");
    }

    public void callCmdContinue() => SendCommand(CMD_CONTINUE);

    public void BackToLobby()
    {
        if (isServer) LobbyManager.s_Singleton?.ServerReturnToLobby();
        else SendCommand(CMD_BACK);
    }

    public int RoundTripMilliseconds => session?.RoundTripMilliseconds ?? 0;

    public void Surrender()
    {
        if (Battle is { isOver: true }) return;
        SendCommand(CMD_SURRENDER);
    }

    public void LeaveRoom()
    {
        // leaving mid-battle gives it up first, so the other player wins at once instead of waiting for us
        if (Battle is { isOver: false }) SendCommand(CMD_SURRENDER);
        LobbyManager.s_Singleton?.GoBackButton();
    }

    public void AskRematch() => SendCommand(CMD_REMATCH);

    /// <summary>Host: tells every copy that this player asked for a rematch.</summary>
    public void ServerRematchAsked() => SendRpc(RPC_REMATCH);

    public void OnBattleOver(bool isWin)
    {
        PvpIdentity.ForgetBattle();
        var opponent = LobbyManager.s_Singleton?.lobbySlots.OfType<LobbyPlayer>().FirstOrDefault(lp => lp && !lp.isLocalPlayer);
        PvpResults.Record(opponent?.playerName ?? "", isWin);
        // a battle through a room of our server between two registered players is kept there too
        if (LobbyManager.s_Singleton is { _isMatchmaking: true, matchMaker: { } rooms } && opponent is { serverPlayerId: > 0 } && VeskServer.isRegiested)
            rooms.ReportResult(VeskServer.playerID, opponent.serverPlayerId, isWin);
    }

    /// <summary>The player of this object gave up: it loses on every device, the other wins.</summary>
    void RpcSurrendered()
    {
        Log.Line($"{teamValue} surrendered");
        if (Battle is not { isOver: false } gm) return;
        if (session is { Mode: NetMode.Server }) { gm.isOver = true; return; }
        // the battle goes on behind the result, as every battle's does, not behind a pause panel
        if (!gm.isPlaying) gm.Continue();
        if (gm.playerTeam == teamValue) gm.onLoss();
        else gm.onWin();
    }

    // ----- orders -----

    /// <summary>One line at once, then at most one a second, for the orders this player's device got wrong.</summary>
    readonly LogThrottle orderLog = new();
    /// <summary>Lines written about this player's wrong orders and snapshots (tests read it).</summary>
    public int OrderLinesWritten => orderLog.Written;

    void CmdBuildFroce(int[] fromIDs, int targetCityID, int sender)
    {
        if (!isServer) return;
        var cities = Battle?.statistics.allCities;
        if (cities is null) return;
        // a player orders only its own cities: sources of another team are left out. A city taken a moment
        // ago is an honest mistake; an id the battle does not have is a broken or hostile sender.
        var own = new List<int>(Math.Min(fromIDs.Length, cities.Count));
        int foreign = 0, unknown = 0, firstBad = 0;
        foreach (var id in fromIDs)
        {
            bool exists = id >= 0 && id < cities.Count;
            if (exists && cities[id].team == teamValue)
            {
                if (!own.Contains(id)) own.Add(id);
                continue;
            }
            if (foreign + unknown == 0) firstBad = id;
            if (exists) foreign++;
            else unknown++;
        }
        if (foreign + unknown > 0)
            orderLog.Line($"order of {teamValue}: source {firstBad} is not one of its cities; {foreign + unknown} left out");
        bool noTarget = targetCityID < 0 || targetCityID >= cities.Count;
        if (unknown > 0 || noTarget) session?.Invalid(sender, $"order of {teamValue} names cities this battle lacks");
        if (own.Count == 0 || noTarget)
        {
            orderLog.Line($"order of {teamValue} to {targetCityID} dropped: no own source or no such target");
            return;
        }
        SendRpc(RPC_BUILD, NetArg.Ints(own.ToArray()), NetArg.Int(targetCityID));
    }

    void RpcBuildFroce(int[] fromIDs, int targetCityID)
    {
        if (Battle is not { } gm) return;
        var cities = gm.statistics.allCities;
        if (targetCityID < 0 || targetCityID >= cities.Count || Array.Exists(fromIDs, id => id < 0 || id >= cities.Count))
        {
            orderLog.Line($"order to {targetCityID} from {fromIDs.Length} cities names a city this battle lacks; dropped");
            return;
        }
        var sources = new List<City>(fromIDs.Length);
        foreach (var id in fromIDs) sources.Add(cities[id]);
        gm.BuildFroce(sources, cities[targetCityID]);
    }

    // ----- snapshots -----

    public void UpdateData()
    {
        if (Battle is not { } gm) return;
        var cities = gm.statistics.allCities;
        var pops = new int[cities.Count];
        var teams = new int[cities.Count];
        for (int i = 0; i < cities.Count; i++)
        {
            pops[i] = cities[i].population;
            teams[i] = (int)cities[i].team;
        }
        // numbered by the host, so a device that missed one (its battle was not built yet) still names the next one as the host does
        SendRpc(RPC_UPDATE, NetArg.Ints(pops), NetArg.Ints(teams), NetArg.Int(StateHash(gm)), NetArg.Int(++snapshotsSent));
    }

    int snapshotsSent;

    void RpcUpdateData(int[] pops, int[] teams, int hash, int number)
    {
        if (Battle is not { } gm) return;
        var cities = gm.statistics.allCities;
        if (cities.Count == 0 && pops.Length > 0)
        {
            // the scene is loaded, its battle not built yet: this comes first once it is
            var before = early;
            early = () => { before?.Invoke(); RpcUpdateData(pops, teams, hash, number); };
            return;
        }
        if (pops.Length != cities.Count || teams.Length != cities.Count)
        {
            orderLog.Line($"snapshot of {pops.Length}/{teams.Length} cities for a battle of {cities.Count}; dropped");
            return;
        }
        for (int i = 0; i < cities.Count; i++)
        {
            if (pops[i] < 0 || pops[i] > MaxPopulation || teams[i] < 0 || teams[i] > (int)Team.Purple)
            {
                orderLog.Line($"snapshot with city {i} at {pops[i]} soldiers of team {teams[i]}; dropped");
                return;
            }
        }
        if (!isServer)
        {
            int mine = StateHash(gm);
            if (mine != hash)
            {
                desyncs++;
                // one line at once, then at most one every few seconds with the count, so the log stays readable
                float now = Time.time;
                if (now >= nextDesyncLog)
                {
                    string more = desyncs - desyncsLogged > 1 ? $" ({desyncs - desyncsLogged - 1} more since the last line)" : "";
                    Log.Line($"desync before snapshot {number}: host {hash:x8}, here {mine:x8}; {Differences(gm, pops, teams)}{more}");
                    desyncsLogged = desyncs;
                    nextDesyncLog = now + DesyncLogSeconds;
                }
            }
        }
        for (int i = 0; i < cities.Count; i++)
        {
            var c = cities[i];
            c.population = pops[i];
            c.ShowPopulation();
            c.SetTeam((Team)teams[i]);
        }
        snapshots = number;
        snapshotApplied.Value?.Invoke(this);
    }

    /// <summary>
    /// A short hash of what decides a battle: every city's owner and population and, per team, the armies
    /// on the way and their soldiers. FNV-1a, so every device computes the same from the same state.
    /// </summary>
    public static int StateHash(GameManager gm)
    {
        uint h = 2166136261;
        void Mix(int v)
        {
            unchecked
            {
                for (int k = 0; k < 4; k++)
                {
                    h ^= (byte)(v >> (8 * k));
                    h *= 16777619;
                }
            }
        }
        foreach (var c in gm.statistics.allCities)
        {
            Mix((int)c.team);
            Mix(c.population);
        }
        Span<int> armies = stackalloc int[5];
        Span<int> soldiers = stackalloc int[5];
        foreach (var a in gm.statistics.allArmies)
        {
            if (!a || a.isDead) continue;
            int t = Math.Clamp((int)a.team, 0, 4);
            armies[t]++;
            soldiers[t] += a.Population;
        }
        for (int t = 0; t < 5; t++)
        {
            Mix(armies[t]);
            Mix(soldiers[t]);
        }
        return unchecked((int)h);
    }

    static string Differences(GameManager gm, int[] pops, int[] teams)
    {
        var sb = new StringBuilder();
        int shown = 0, count = 0;
        var cities = gm.statistics.allCities;
        for (int i = 0; i < cities.Count; i++)
        {
            if (cities[i].population == pops[i] && (int)cities[i].team == teams[i]) continue;
            count++;
            if (shown++ < 6)
                sb.Append(CultureInfo.InvariantCulture, $"city {i}: here {cities[i].team} {cities[i].population}, host {(Team)teams[i]} {pops[i]}; ");
        }
        sb.Append(count == 0 ? "cities agree, armies differ" : $"{count} cities differ");
        return sb.ToString();
    }
}

/// <summary>What the lobby calls on the host once a player's battle object exists.</summary>
public class LobbyHook : Behaviour
{
    public virtual void OnLobbyServerSceneLoadedForPlayer(LobbyManager manager, LobbyPlayer lobbyPlayer, PvpPlayer gamePlayer) { }
}

/// <summary>Gives each battle object the team its player chose in the lobby.</summary>
public class NetworkLobbyHook : LobbyHook
{
    public override void OnLobbyServerSceneLoadedForPlayer(LobbyManager manager, LobbyPlayer lobbyPlayer, PvpPlayer gamePlayer) =>
        gamePlayer.team = (Team)lobbyPlayer.playerTeamID;
}
