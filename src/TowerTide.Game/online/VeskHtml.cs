using System.Text;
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

    /// <summary>The reply cap when the client settings name none: the largest list reply is well below it.</summary>
    public const int DefaultMaxReplyBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Largest reply body read, in bytes (the client setting "maxReplyBytes"). A longer reply is dropped
    /// as it arrives and counts as a network failure, so no reply can fill the memory or hold the frame.
    /// </summary>
    public static int MaxReplyBytes { get => maxReplyBytes.Value; set => maxReplyBytes.Value = value; }
    static readonly WorldValue<int> maxReplyBytes = new(() => DefaultMaxReplyBytes);

    /// <summary>Characters of a reply that reach the log; the rest is cut.</summary>
    public const int LoggedReplyLength = 300;

    // one client for the process; a world (a test) may put its own network in front of its requests
    static readonly HttpClient shared = NewClient(new SocketsHttpHandler());
    static readonly WorldValue<HttpClient> clientOfWorld = new(() => shared);
    static HttpClient client => clientOfWorld.Value;

    static HttpClient NewClient(HttpMessageHandler handler) => new(handler, disposeHandler: true) { Timeout = Timeout };

    /// <summary>Sends every later request of the current world through <paramref name="handler"/> (tests put a fake network here).</summary>
    public static void UseHandler(HttpMessageHandler handler)
    {
        var old = clientOfWorld.Value;
        clientOfWorld.Value = NewClient(handler);
        if (!ReferenceEquals(old, shared)) old.Dispose();
    }

    public static void DownLoadText(Behaviour host, string url, Action<string, bool> callback)
    {
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            var (body, failed) = await Get(http, url).ConfigureAwait(false);
            queue.Post(host, () => callback(body, failed));
        });
    }

    /// <summary>Sends a JSON body (or none) with any method; the reply's status and body reach the caller on the main thread.</summary>
    public static void SendJson(Behaviour host, HttpMethod method, string url, string? json, Action<int, string, bool> callback,
        (string name, string value)[]? headers = null)
    {
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(method, url);
            if (json is not null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            foreach (var (name, value) in headers ?? Array.Empty<(string, string)>()) request.Headers.TryAddWithoutValidation(name, value);
            var (status, body, failed, _) = await Exchange(http, request).ConfigureAwait(false);
            queue.Post(host, () => callback(status, failed ? "" : body, failed));
        });
    }

    /// <summary>The body whatever the status, or "" and failed when the network failed or the reply was too long.</summary>
    static async Task<(string Body, bool Failed)> Get(HttpClient http, string url)
    {
        try
        {
            using var reply = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            // An error status is still a reply: its body goes to the caller.
            return (await ReadCapped(reply, MaxReplyBytes).ConfigureAwait(false), false);
        }
        catch (Exception e)
        {
            Log.Line("GET " + url + " failed: " + e.Message);
            return ("", true);
        }
    }

    /// <summary>Downloads and parses off the main thread; the callback gets the record there, between frames.</summary>
    public static void DownLoadJson<T>(Behaviour host, string url, bool isArray, Action<T?, bool> callback) where T : class
    {
        Log.Debug(url);
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            var (json, isError) = await Get(http, url).ConfigureAwait(false);
            Log.Debug(url + " a " + Shorten(json));
            if (isError || string.IsNullOrEmpty(json))
            {
                queue.Post(host, () => callback(null, true));
                return;
            }
            if (!TryGetT<T>(isArray, json, out var parsed, out var fault))
            {
                Log.Line("reply of " + url + " is not a " + typeof(T).Name + ": " + fault);
                // a reply that cannot be read is a failed request: a screen waiting on it must not wait for ever
                queue.Post(host, () => callback(null, true));
                return;
            }
            queue.Post(host, () => callback(parsed, false));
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
            if (!sJson.StartsWith('[')) sJson = "[ " + sJson + "]";
            sJson = "{ \"list\": " + sJson + "}";
        }
        return GameJson.TryRead(sJson, out value, out fault);
    }

    public static void PostText(string url, WebForm form, Action<string, bool> callback, Behaviour host)
    {
        Log.Debug(url);
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            var (text, failed) = await Send(http, url, form).ConfigureAwait(false);
            queue.Post(host, () => callback(text, failed));
        });
    }

    /// <summary>
    /// A POST whose caller also needs the status and named reply headers (the player secret, a busy
    /// server's Retry-After); otherwise as <see cref="PostText(string, WebForm, Action{string, bool}, Behaviour)"/>.
    /// </summary>
    public static void PostForm(string url, WebForm form, Action<PostReply> callback, Behaviour host, params string[] replyHeaders)
    {
        Log.Line(url);
        var queue = World.Current.MainThread;
        var http = client;
        Task.Run(async () =>
        {
            var reply = await Send(http, url, form, replyHeaders).ConfigureAwait(false);
            queue.Post(host, () => callback(reply));
        });
    }

    /// <summary>Starts a POST and returns the running request; nobody is called back.</summary>
    public static Task PostText(string url, WebForm form)
    {
        Log.Debug(url);
        var http = client;
        return Task.Run(() => Send(http, url, form));
    }

    /// <summary>The body whatever the status, or the error's description when the network failed.</summary>
    static async Task<(string Text, bool Failed)> Send(HttpClient http, string url, WebForm form)
    {
        var reply = await Send(http, url, form, Array.Empty<string>()).ConfigureAwait(false);
        return (reply.text, reply.isError);
    }

    static async Task<PostReply> Send(HttpClient http, string url, WebForm form, string[] replyHeaders)
    {
        using var content = form.ToContent();
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        foreach (var (name, value) in form.Headers) request.Headers.TryAddWithoutValidation(name, value);
        var (status, text, failed, headers) = await Exchange(http, request, replyHeaders).ConfigureAwait(false);
        return new PostReply(text, failed, status, headers);
    }

    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>One request: its status, capped body and the named reply headers, or failed with the error's description (logged).</summary>
    static async Task<(int Status, string Text, bool Failed, IReadOnlyDictionary<string, string> Headers)> Exchange(HttpClient http,
        HttpRequestMessage request, string[]? replyHeaders = null)
    {
        try
        {
            using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var headers = NoHeaders;
            if (replyHeaders is { Length: > 0 })
            {
                var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (string name in replyHeaders)
                    if (reply.Headers.TryGetValues(name, out var values)) found[name] = string.Join(",", values);
                headers = found;
            }
            return ((int)reply.StatusCode, await ReadCapped(reply, MaxReplyBytes).ConfigureAwait(false), false, headers);
        }
        catch (Exception e)
        {
            Log.Line(request.Method + " " + request.RequestUri + " failed: " + e.Message);
            return (0, e.Message, true, NoHeaders);
        }
    }

    /// <summary>
    /// The reply's body as text, read as a stream and given up at <paramref name="cap"/> bytes: a reply
    /// that says or turns out to be longer throws <see cref="HttpRequestException"/>.
    /// </summary>
    static async Task<string> ReadCapped(HttpResponseMessage reply, int cap)
    {
        var content = reply.Content;
        if (content.Headers.ContentLength is long declared && declared > cap)
            throw new HttpRequestException($"the reply of {declared} bytes is larger than the {cap} bytes allowed");
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > cap) throw new HttpRequestException($"the reply is larger than the {cap} bytes allowed");
            buffer.Write(chunk, 0, n);
        }
        return ReplyEncoding(content).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The reply's character set when it names one the platform knows, else UTF-8.</summary>
    static Encoding ReplyEncoding(HttpContent content)
    {
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    /// <summary>A reply as the log shows it: the start, and how much was cut.</summary>
    public static string Shorten(string text) =>
        text.Length <= LoggedReplyLength ? text : text[..LoggedReplyLength] + $"... ({text.Length - LoggedReplyLength} more characters)";
}

/// <summary>A POST's outcome: the body (or the network error's description), the flag, the HTTP status (0 without a reply) and the reply headers asked for.</summary>
public readonly record struct PostReply(string text, bool isError, int status, IReadOnlyDictionary<string, string> headers)
{
    public string? Header(string name) => headers.TryGetValue(name, out var v) ? v : null;
}
