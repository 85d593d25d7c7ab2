using System.Text.Json;
using System.Text.Json.Serialization;
using TowerTide.Engine.Net;

namespace TowerTide.Game;

/// <summary>A matchmaking room as the room service lists it.</summary>
public sealed class RoomInfo
{
    public ulong id { get; set; }
    public string name { get; set; } = "";
    public int players { get; set; }
    public int size { get; set; }
}

/// <summary>Where a joiner finds a room's host, as the room service tells it.</summary>
public sealed class RoomJoinInfo
{
    public string address { get; set; } = "";
    public int port { get; set; }
    public string[] localAddresses { get; set; } = Array.Empty<string>();
    /// <summary>The service's UDP port for introductions; 0 when it offers none.</summary>
    public int natPort { get; set; }
    public string natToken { get; set; } = "";
}

sealed class RoomCreated
{
    public ulong id { get; set; }
    public string token { get; set; } = "";
    public int natPort { get; set; }
}

sealed class RoomPage
{
    public RoomInfo[] rooms { get; set; } = Array.Empty<RoomInfo>();
}

/// <summary>
/// The client of our server's room service: create, list, join and destroy rooms over HTTP, keep the own
/// room alive while it is open, and ask the service to introduce host and joiner over UDP when they cannot
/// reach each other directly. Every reply is read defensively; a bad one is an error for the caller.
/// </summary>
public sealed class RoomClient
{
    public const int PageSize = 6;
    /// <summary>The longest room name the room service takes; a longer one is refused there.</summary>
    public const int MaxNameLength = 40;
    /// <summary>Seconds between the host's signs of life; the service forgets a room after a few missed ones, so a crashed host's room leaves the list within seconds.</summary>
    public const float HeartbeatSeconds = 2f;

    readonly LobbyManager owner;
    RoomCreated? own;
    float heartbeat;
    int reportedPlayers = 1;

    RoomClient(LobbyManager owner) { this.owner = owner; }

    public static RoomClient Create(LobbyManager owner) => new(owner);

    /// <summary>The game server's host name, where its introducer listens too; empty when no server is set.</summary>
    public string ServerAddress => Uri.TryCreate(VeskServer.GetServerURL(), UriKind.Absolute, out var u) ? u.Host : "";

    static string Api(string path) => VeskServer.GetServerURL() + "/TowerTide/api/rooms" + path;

    public void CreateRoom(string name, int size, int port, Action<RoomInfo?, string?> done)
    {
        var body = JsonSerializer.Serialize(new { name, size, port, localAddresses = new[] { NetSession.LocalAddress() } });
        VeskHtml.SendJson(owner, HttpMethod.Post, Api(""), body, (status, text, failed) =>
        {
            var created = failed || status != 200 ? null : Read<RoomCreated>(text);
            if (created is null || created.token.Length == 0)
            {
                done(null, failed ? "Room service unreachable" : "Room service error");
                return;
            }
            own = created;
            heartbeat = 0;
            reportedPlayers = 1;
            if (created.natPort > 0 && ServerAddress.Length > 0) owner.session?.RegisterForIntroduction(ServerAddress, created.natPort, "host:" + created.id + ":" + created.token);
            done(new RoomInfo { id = created.id, name = name, players = 1, size = size }, null);
        });
    }

    /// <summary>The room this device is in: its own, or the one it joined.</summary>
    public ulong? RoomId => own?.id ?? joined;
    ulong? joined;

    /// <summary>This player's own result of a battle in the room; the server counts it once the other player's agrees.</summary>
    public void ReportResult(int playerId, int opponentId, bool won)
    {
        if (RoomId is not { } id || playerId <= 0 || opponentId <= 0) return;
        var body = JsonSerializer.Serialize(new { playerID = playerId, opponentID = opponentId, won });
        VeskHtml.SendJson(owner, HttpMethod.Post, Api("/" + id + "/result"), body, (status, text, failed) =>
            Log.Line($"two-player result for room {id}: {(failed ? "no answer" : status.ToString(System.Globalization.CultureInfo.InvariantCulture))}"),
            PlayerSecretHeader());
    }

    static (string, string)[] PlayerSecretHeader()
    {
        string secret = PlayerPrefs.GetString(VeskServer.KEY_PLAYER_SECRET);
        return PlayerSecret.IsWellFormed(secret) ? new[] { (PlayerSecret.Header, secret) } : Array.Empty<(string, string)>();
    }

    public void ListRooms(int page, Action<RoomInfo[]?> done)
    {
        VeskHtml.SendJson(owner, HttpMethod.Get, Api("?page=" + Math.Max(0, page)), null, (status, text, failed) =>
        {
            var list = failed || status != 200 ? null : Read<RoomPage>(text);
            done(list?.rooms.Where(r => r is not null).Take(PageSize).ToArray());
        });
    }

    /// <summary>Asks for the host's addresses; with an introduction port the service also introduces us.</summary>
    public void JoinRoom(RoomInfo room, Action<string?, int, string?> done)
    {
        joined = room.id;
        VeskHtml.SendJson(owner, HttpMethod.Post, Api("/" + room.id + "/join"), "{}", (status, text, failed) =>
        {
            var info = failed || status != 200 ? null : Read<RoomJoinInfo>(text);
            if (info is null || info.port is < 1 or > 65535 || info.address.Length == 0)
            {
                done(null, 0, status == 404 ? "The room is gone" : "Room service error");
                return;
            }
            // a host on the same network answers at its local address; a host behind a router through the introduction
            // (a host on the room service's own machine is reached where the service saw it)
            bool beside = System.Net.IPAddress.TryParse(info.address, out var seen) && System.Net.IPAddress.IsLoopback(seen);
            string host = beside ? info.address : info.localAddresses.FirstOrDefault(a => SameSubnet(a)) ?? info.address;
            if (info.natPort > 0 && info.natToken.Length > 0 && ServerAddress.Length > 0 && host == info.address && owner.Session is { } s)
            {
                owner.SetServerInfo("Connecting...", host);
                if (s.StartClientByIntroduction(ServerAddress, info.natPort, info.natToken, host, info.port)) return;
            }
            done(host, info.port, null);
        });
    }

    static bool SameSubnet(string address)
    {
        var mine = NetSession.LocalAddress();
        int a = mine.LastIndexOf('.'), b = address.LastIndexOf('.');
        return a > 0 && b > 0 && mine[..a] == address[..b] && mine != "127.0.0.1";
    }

    public void DestroyRoom(ulong id)
    {
        if (own is null || own.id != id) return;
        var body = JsonSerializer.Serialize(new { token = own.token });
        VeskHtml.SendJson(owner, HttpMethod.Post, Api("/" + id + "/destroy"), body, (status, _, failed) =>
            Log.Line($"room {id} destroyed: {(failed ? "no answer" : status.ToString(System.Globalization.CultureInfo.InvariantCulture))}"));
        own = null;
    }

    public void Leave()
    {
        if (own is not null) DestroyRoom(own.id);
    }

    /// <summary>Keeps the own room listed while it is open.</summary>
    public void Poll()
    {
        if (own is null) return;
        heartbeat += Time.deltaTime;
        // a player more or less shows in the list at once, not at the next sign of life
        int players = owner.numPlayers;
        if (heartbeat < HeartbeatSeconds && players == reportedPlayers) return;
        heartbeat = 0;
        reportedPlayers = players;
        var body = JsonSerializer.Serialize(new { token = own.token, players = owner.numPlayers });
        var id = own.id;
        VeskHtml.SendJson(owner, HttpMethod.Post, Api("/" + id + "/heartbeat"), body, (status, _, failed) =>
        {
            if (!failed && status == 404 && own?.id == id)
            {
                Log.Line($"room {id} expired on the service");
                own = null;
            }
        });
    }

    static T? Read<T>(string json) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(json); }
        catch (JsonException e)
        {
            Log.Line("room service reply unreadable: " + e.Message);
            return null;
        }
    }
}
