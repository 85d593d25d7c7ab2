using System.Text.Json;

namespace TowerTide.Game;

/// <summary>
/// Every exchange with the game server: GET a text, GET and parse JSON, POST a form. Requests run off
/// the main thread; each callback runs once on the main thread between frames, and never when the
/// host behaviour was destroyed before the reply came. Nothing is retried or cached here.
/// </summary>
public static class VeskHtml
{
    /// <summary>A request that hangs would keep its callback waiting for ever; after this it counts as a network failure.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    static HttpClient client = NewClient(new SocketsHttpHandler());

    static HttpClient NewClient(HttpMessageHandler handler) => new(handler, disposeHandler: true) { Timeout = Timeout };

    /// <summary>Sends every later request through <paramref name="handler"/> (tests put a fake network here).</summary>
    public static void UseHandler(HttpMessageHandler handler)
    {
        var old = client;
        client = NewClient(handler);
        old.Dispose();
    }

    public static void DownLoadText(Behaviour host, string url, Action<string, bool> callback)
    {
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            string body = "";
            bool failed = false;
            try
            {
                using var reply = await http.GetAsync(url).ConfigureAwait(false);
                // An error status is still a reply: its body goes to the caller.
                body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failed = true;
                Log.Line("GET " + url + " failed: " + e.Message);
            }
            queue.Post(host, () => callback(body, failed));
        });
    }

    /// <summary>Sends a JSON body (or none) with any method; the reply's status and body reach the caller on the main thread.</summary>
    public static void SendJson(Behaviour host, HttpMethod method, string url, string? json, Action<int, string, bool> callback)
    {
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            string body = "";
            int status = 0;
            bool failed = false;
            try
            {
                using var request = new HttpRequestMessage(method, url);
                if (json is not null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
                using var reply = await http.SendAsync(request).ConfigureAwait(false);
                status = (int)reply.StatusCode;
                body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failed = true;
                Log.Line(method + " " + url + " failed: " + e.Message);
            }
            queue.Post(host, () => callback(status, body, failed));
        });
    }

    public static void DownLoadJson<T>(Behaviour host, string url, bool isArray, Action<T?, bool> callback) where T : class
    {
        Log.Line(url);
        DownLoadText(host, url, (json, isError) =>
        {
            Log.Line(url + " a " + json);
            if (isError || string.IsNullOrEmpty(json))
            {
                callback(null, true);
                return;
            }
            if (!TryGetT<T>(isArray, json, out var parsed, out var fault))
            {
                Log.Line("reply of " + url + " is not a " + typeof(T).Name + ": " + fault);
                // a reply that cannot be read is a failed request: a screen waiting on it must not wait for ever
                callback(null, true);
                return;
            }
            callback(parsed, false);
        });
    }

    /// <summary>
    /// Parses a reply. A list reply is a bare array or a single object; it is wrapped as the record's
    /// one field <c>list</c>. Throws <see cref="JsonException"/> when the text does not fit the record.
    /// </summary>
    public static T GetT<T>(bool isArray, string sJson) where T : class =>
        TryGetT<T>(isArray, sJson, out var value, out var fault) ? value! : throw new JsonException(fault);

    /// <summary>
    /// Parses a reply through the checking reader (see <see cref="GetT{T}"/>); false with the reason when the
    /// text is malformed or the record refuses what it holds (null entries, ids, ranges).
    /// </summary>
    public static bool TryGetT<T>(bool isArray, string? sJson, out T? value, out string fault) where T : class
    {
        sJson ??= "";
        if (isArray)
        {
            Log.Line(OutsideJson.Clip(sJson, 400));
            if (!sJson.StartsWith('[')) sJson = "[ " + sJson + "]";
            sJson = "{ \"list\": " + sJson + "}";
        }
        return GameJson.TryRead(sJson, out value, out fault);
    }

    public static void PostText(string url, WebForm form, Action<string, bool> callback, Behaviour host)
    {
        Log.Line(url);
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            var (text, failed) = await Send(http, url, form).ConfigureAwait(false);
            queue.Post(host, () => callback(text, failed));
        });
    }

    /// <summary>Starts a POST and returns the running request; nobody is called back.</summary>
    public static Task PostText(string url, WebForm form)
    {
        Log.Line(url);
        var http = client;
        return Task.Run(() => Send(http, url, form));
    }

    /// <summary>The body whatever the status, or the error's description when the network failed.</summary>
    static async Task<(string Text, bool Failed)> Send(HttpClient http, string url, WebForm form)
    {
        try
        {
            using var content = form.ToContent();
            using var reply = await http.PostAsync(url, content).ConfigureAwait(false);
            return (await reply.Content.ReadAsStringAsync().ConfigureAwait(false), false);
        }
        catch (Exception e)
        {
            Log.Line("POST " + url + " failed: " + e.Message);
            return (e.Message, true);
        }
    }
}
