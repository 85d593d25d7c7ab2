using System.Net;
using System.Text;
using TowerTide.Game;

namespace TowerTide.Game.Tests.online;

/// <summary>A fake network: answers each request with what the test says and remembers what was sent.</summary>
public sealed class FakeNetwork : HttpMessageHandler
{
    public sealed record Sent(HttpMethod Method, Uri Uri, string Body);

    public readonly List<Sent> Requests = new();
    public Func<HttpRequestMessage, Task<HttpResponseMessage>> Answer = _ => Task.FromResult(Reply(HttpStatusCode.OK, "[]"));

    public static HttpResponseMessage Reply(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (Requests) Requests.Add(new Sent(request.Method, request.RequestUri!, body));
        return await Answer(request);
    }

    /// <summary>Forgets what was sent; a late request of another frame may be adding at the same time.</summary>
    public void Clear()
    {
        lock (Requests) Requests.Clear();
    }

    public Sent[] Snapshot()
    {
        lock (Requests) return Requests.ToArray();
    }

    /// <summary>The fields of a url-encoded body, in order.</summary>
    public static List<KeyValuePair<string, string>> Fields(string body) =>
        body.Length == 0
            ? new()
            : body.Split('&').Select(p => p.Split('=', 2))
                .Select(kv => new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""))).ToList();
}

/// <summary>A plain behaviour to host requests of a screen that may go away.</summary>
public sealed class RequestHost : Behaviour { }

/// <summary>A fresh world with the persistent Data object (Data + VeskServer) and in-memory preferences.</summary>
public sealed class OnlineWorld : IDisposable
{
    public readonly World World;
    public readonly GameObject DataObject;
    public readonly Data Data;
    public readonly VeskServer Server;
    public string MoneyLabel = "";

    public OnlineWorld(string serverUrl, bool setup = true, Action<IPreferenceStore>? prefs = null)
    {
        World = new World(7);
        prefs?.Invoke(World.Prefs);
        var settings = ClientSettings.Load();
        settings.ServerUrl = serverUrl;
        VeskServer.UseSettings(settings);
        VeskServer.SetServerUrl(null);
        VeskServer.playerID = 0;
        VeskServer.playerName = VeskServer.UnregisteredName;
        VeskServer.isRegiested = false;
        VeskServer.gamesService = new LocalGamesService();
        DataObject = new GameObject("Data");
        EngineObject.DontDestroyOnLoad(DataObject);
        Data = DataObject.AddComponent<Data>();
        Data.inst = Data;
        Server = DataObject.AddComponent<VeskServer>();
        Server.MoneyText = t => MoneyLabel = t;
        Data.veskServer = Server;
        if (setup) Server.Setup();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (bounded, so a lost reply fails the test instead of hanging it).</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no " + what + " came");
            World.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames with real time passing, for "nothing more happens" checks.</summary>
    public void StepFor(int milliseconds)
    {
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < end)
        {
            World.Step(1 / 60f);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Data.inst = null;
        VeskServer.SetServerUrl(null);
    }
}

/// <summary>
/// The game's server client talking to a fake network as player 7, "Me", registered or not; disposing puts the
/// real network back and signs out.
/// </summary>
public sealed class FakeServerSession : IDisposable
{
    public readonly FakeNetwork Net = new();

    public FakeServerSession(bool registered)
    {
        VeskHtml.UseHandler(Net);
        var settings = ClientSettings.Load();
        settings.ServerUrl = "http://game.test";
        VeskServer.UseSettings(settings);
        VeskServer.SetServerUrl(null);
        VeskServer.playerID = 7;
        VeskServer.playerName = "Me";
        VeskServer.isRegiested = registered;
        Platform.Reset();
    }

    public void Dispose()
    {
        VeskHtml.UseHandler(new SocketsHttpHandler());
        VeskServer.isRegiested = false;
        Platform.Reset();
    }
}
