/*
 * Runs the three VeskHtml calls (text, JSON list, form post) against replies that never end,
 * announce a huge length, stall, or fit under the cap. The constructor puts the fake network under
 * VeskHtml and lowers the reply cap; Dispose undoes both, since they are static and would
 * otherwise leak into other tests. A theory takes its kind from Kinds and gives Fetch a body
 * factory; Fetch installs the answer, starts the matching call and steps the world until the
 * callback has fired. Endless counts the bytes taken from it, which is how the tests tell how far
 * the client read.
 */
using System.Net;
using System.Text;
using TowerTide.Game;

namespace TowerTide.Game.Tests.online;

/// <summary>Replies longer than the client reads: endless, oversized, or long enough to flood the log.</summary>
public sealed class ReplyCapTests : IDisposable
{
    readonly FakeNetwork net = new();
    readonly OnlineWorld w;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the cap as it was before
    /// the constructor lowers it.
    /// </summary>
    readonly int cap = VeskHtml.MaxReplyBytes;

    public ReplyCapTests()
    {
        VeskHtml.UseHandler(net);
        w = new OnlineWorld("http://game.test", setup: false);
        // 65536 bytes: soon reached by an endless body, yet well above the roughly 23 KB list that
        // has to arrive whole.
        VeskHtml.MaxReplyBytes = 64 * 1024;
    }

    public void Dispose()
    {
        VeskHtml.MaxReplyBytes = cap;
        w.Dispose();
        VeskHtml.UseHandler(new SocketsHttpHandler());
    }

    /// <summary>A body that never ends, as a hostile server sends it.</summary>
    sealed class Endless : Stream
    {
        /// <summary>
        /// Bytes handed out so far; it stays 0 as long as nobody reads the body.
        /// </summary>
        public long Served;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Returns the full count and never 0, which would mean end of stream, so only the
            // reader can stop. Stream's default async reads come through here too and are counted.
            Array.Fill(buffer, (byte)' ', offset, count);
            Served += count;
            return count;
        }
        public override bool CanRead => true;
        /// <summary>
        /// Being unseekable also keeps StreamContent from working out a Content-Length, so the
        /// client gets no warning from the headers.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A body that sends nothing more after the headers, ignoring any token, until it is closed.</summary>
    sealed class Stalled : Stream
    {
        /// <summary>
        /// Asynchronous continuations keep the waiting read from resuming inside the Dispose call
        /// that completes this task.
        /// </summary>
        readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The token is not looked at, so cancelling alone cannot end the read; it ends, with
            // an exception, once the stream is disposed.
            await closed.Task;
            throw new ObjectDisposedException(nameof(Stalled));
        }
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        protected override void Dispose(bool disposing)
        {
            // TrySetResult, unlike SetResult, tolerates a second Dispose.
            closed.TrySetResult();
            base.Dispose(disposing);
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    public static TheoryData<string> Kinds() => new() { "text", "json", "post" };

    (string Text, bool Error) Fetch(string kind, Func<HttpContent> body)
    {
        net.Answer = _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = body() });
        (string, bool)? got = null;
        // A null got means no callback yet. The JSON case reduces its list to "" or "list" so that
        // the three kinds share one result type; "post" is handled by the default branch.
        switch (kind)
        {
            case "text": VeskHtml.DownLoadText(w.Server, "http://game.test/t", (t, e) => got = (t, e)); break;
            case "json": VeskHtml.DownLoadJson<MapInfoList>(w.Server, "http://game.test/j", true, (l, e) => got = (l == null ? "" : "list", e)); break;
            default: VeskHtml.PostText("http://game.test/p", new WebForm(), (t, e) => got = (t, e), w.Server); break;
        }
        w.StepUntil(() => got != null, kind + " reply");
        return got!.Value;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_endless_reply_is_cut_at_the_cap_and_fails(string kind)
    {
        var endless = new Endless();
        var (_, error) = Fetch(kind, () => new StreamContent(endless));
        Assert.True(error);
        // With the cap at 65536 the count must lie between 65536 and 327680: the client reads up
        // to the cap, and the extra 256 KiB leaves room for buffered read-ahead.
        Assert.InRange(endless.Served, VeskHtml.MaxReplyBytes, VeskHtml.MaxReplyBytes + 256 * 1024);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reply_that_says_it_is_too_long_is_not_read(string kind)
    {
        var endless = new Endless();
        var (_, error) = Fetch(kind, () =>
        {
            var c = new StreamContent(endless);
            // 10 GiB does not fit in an int, hence the long literal. The zero count below shows
            // that the header alone led to the refusal.
            c.Headers.ContentLength = 10L * 1024 * 1024 * 1024;
            return c;
        });
        Assert.True(error);
        Assert.Equal(0, endless.Served);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reply_that_stalls_after_its_headers_fails_at_the_deadline(string kind)
    {
        // The timeout is static, so it is put back even when the assertion fails. 300 ms is far
        // below the 60 seconds StepUntil waits, so the client's own deadline comes first.
        var timeout = VeskHtml.Timeout;
        VeskHtml.Timeout = TimeSpan.FromMilliseconds(300);
        try
        {
            var (_, error) = Fetch(kind, () => new StreamContent(new Stalled()));
            Assert.True(error);
        }
        finally
        {
            VeskHtml.Timeout = timeout;
        }
    }

    [Fact]
    public void A_reply_within_the_cap_arrives_whole_and_is_logged_short()
    {
        string body = "[" + string.Join(",", Enumerable.Range(1, 2000).Select(i => "{\"id\":" + i + "}")) + "]";
        // Keeps the test meaningful: the 22894-byte body must fit the cap, yet be at least twice
        // the logged length, or the shortening could not show. It also keeps the slices below in
        // range.
        Assert.InRange(Encoding.UTF8.GetByteCount(body), VeskHtml.LoggedReplyLength * 2, VeskHtml.MaxReplyBytes);
        Log.ClearRecent();
        var (text, error) = Fetch("text", () => new StringContent(body, Encoding.UTF8));
        Assert.Equal((body, false), (text, error));
        MapInfoList? list = null;
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, body));
        VeskHtml.DownLoadJson<MapInfoList>(w.Server, "http://game.test/j", true, (l, e) => list = l);
        w.StepUntil(() => list != null, "list");
        Assert.Equal(2000, list!.list.Length);
        Assert.True(Log.Contains(body[..100]));
        // A prefix ten characters longer than the logged length must be missing, while the first
        // 100 characters are present.
        Assert.False(Log.Contains(body[..(VeskHtml.LoggedReplyLength + 10)]));
    }

    [Fact]
    public void The_cap_is_a_client_setting()
    {
        var settings = ClientSettings.Load();
        Assert.Equal(VeskHtml.DefaultMaxReplyBytes, settings.MaxReplyBytes);
        settings.MaxReplyBytes = 12345;
        settings.Apply();
        Assert.Equal(12345, VeskHtml.MaxReplyBytes);
        // Zero stands for the default, not for a cap of no bytes. Apply writes the static cap,
        // which Dispose later restores.
        settings.MaxReplyBytes = 0;
        settings.Apply();
        Assert.Equal(VeskHtml.DefaultMaxReplyBytes, VeskHtml.MaxReplyBytes);
    }
}
