/*
 * Checks how VeskHtml turns HTTP replies into callbacks, with FakeNetwork answering in place of a
 * real connection. The GetT tests call the parser directly; the others set net.Answer, start a
 * request on a host and step the OnlineWorld until the callback has run. The handler is installed
 * through a static call, so the constructor swaps it in for each test and Dispose puts a real one
 * back. Log is static as well, so tests that search it for a refusal clear it first.
 */
using System.Net;
using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Game.Tests.online;

public sealed class VeskHtmlTests : IDisposable
{
    readonly FakeNetwork net = new();
    readonly OnlineWorld w;

    public VeskHtmlTests()
    {
        // The fake goes in before the world is built, so nothing the world sends can reach a real
        // connection.
        VeskHtml.UseHandler(net);
        w = new OnlineWorld("http://game.test", setup: false);
    }

    public void Dispose()
    {
        w.Dispose();
        VeskHtml.UseHandler(new SocketsHttpHandler());
    }

    [Theory]
    [InlineData("{\"id\":5}", new[] { 5 })]
    [InlineData("[]", new int[0])]
    [InlineData("[{\"id\":3},{\"id\":2}]", new[] { 3, 2 })]
    public void GetT_reads_a_list_or_a_single_object(string json, int[] ids)
    {
        // The flag true asks for a list. A lone object becomes a list of one, and the order of the
        // text is kept: ids 3, 2 stay 3, 2.
        Assert.Equal(ids, VeskHtml.GetT<MapInfoList>(true, json).list.Select(m => m.id));
    }

    [Theory]
    [InlineData(" [{\"id\":5}]")] // a leading blank wraps the array again
    [InlineData("oops")]
    [InlineData("{\"id\":\"five\"}")]
    public void GetT_fails_on_text_that_is_not_the_record(string json)
    {
        // Assert.Throws takes the exact type only, so an exception merely derived from
        // JsonException would fail here.
        Assert.Throws<JsonException>(() => VeskHtml.GetT<MapInfoList>(true, json));
    }

    [Fact]
    public void GetT_reads_a_single_record()
    {
        var p = VeskHtml.GetT<ProfileData>(false, "{\"myMaps\":[{\"id\":1}],\"rank\":[{\"id\":4,\"name\":\"Ann\",\"rank\":57}]}");
        Assert.Equal((1, 4, "Ann", 57), (p.myMaps.Single().id, p.rank[0].id, p.rank[0].name, p.rank[0].rank));
    }

    (T? Value, bool Error)? GetJson<T>(string body, HttpStatusCode status = HttpStatusCode.OK) where T : class
    {
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(status, body));
        (T?, bool)? got = null;
        VeskHtml.DownLoadJson<T>(w.Server, "http://game.test/x", true, (v, e) => got = (v, e));
        // The wait ends at the callback or at the logged refusal, whichever comes first. Stepping
        // on afterwards gives a late callback its chance, and a null result means that it never
        // ran.
        w.StepUntil(() => got != null || Log.Contains("is not a " + typeof(T).Name), "reply");
        w.StepFor(50);
        return got;
    }

    [Fact]
    public void An_empty_reply_is_an_error_without_parsing()
    {
        Log.ClearRecent();
        Assert.Equal(((MapInfoList?)null, true), GetJson<MapInfoList>(""));
        Assert.False(Log.Contains("is not a"));
    }

    [Fact]
    public void A_reply_that_is_not_json_is_logged_and_reaches_the_caller_as_a_failure()
    {
        Log.ClearRecent();
        var got = GetJson<MapInfoList>("<html>busy</html>");
        Assert.Equal(((MapInfoList?)null, true), (got!.Value.Value, got.Value.Error));
        Assert.True(Log.Contains("is not a MapInfoList"));
    }

    /// <summary>
    /// Each body is valid JSON but breaks a rule of the list: null entries or a null list, the same
    /// id twice, 1e39 where a float ends near 3.4e38, half of a surrogate pair as a name, and a
    /// negative id or record.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[{\"id\":3},null]")]
    [InlineData("[{\"id\":3},{\"id\":3}]")]
    [InlineData("[{\"id\":3,\"versionRequire\":1e39}]")]
    [InlineData("[{\"id\":3,\"userName\":\"\\ud800\"}]")]
    [InlineData("[{\"id\":3,\"ciList\":[null]}]")]
    [InlineData("[{\"id\":-3}]")]
    [InlineData("[{\"id\":3,\"record1\":-1}]")]
    public void A_map_list_with_a_null_a_repeat_or_a_number_no_map_holds_is_logged_and_refused(string body)
    {
        Log.ClearRecent();
        var got = GetJson<MapInfoList>(body);
        Assert.Equal(((MapInfoList?)null, true), (got!.Value.Value, got.Value.Error));
        Assert.True(Log.Contains("is not a MapInfoList"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[{},null]")]
    [InlineData("[{\"version\":1e39,\"content\":\"x\"}]")]
    public void A_version_notice_with_a_null_or_no_version_is_logged_and_refused(string body)
    {
        Log.ClearRecent();
        var got = GetJson<NewVersions>(body);
        Assert.Equal(((NewVersions?)null, true), (got!.Value.Value, got.Value.Error));
        Assert.True(Log.Contains("is not a NewVersions"));
    }

    /// <summary>
    /// The error flag does not follow the HTTP status: a 404 whose body parses as a map list
    /// arrives as an ordinary value.
    /// </summary>
    [Fact]
    public void An_error_status_is_still_a_reply()
    {
        var got = GetJson<MapInfoList>("[{\"id\":9}]", HttpStatusCode.NotFound);
        Assert.Equal(9, got!.Value.Value!.list.Single().id);
        Assert.False(got.Value.Error);
    }

    [Fact]
    public void A_post_answered_500_oops_is_delivered_without_the_error_flag()
    {
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.InternalServerError, "oops"));
        (string, bool)? got = null;
        var form = new WebForm();
        form.AddField("a", 1);
        VeskHtml.PostText("http://game.test/p", form, (t, e) => got = (t, e), w.Server);
        w.StepUntil(() => got != null, "reply");
        Assert.Equal(("oops", false), got);
        Assert.Equal("a=1", net.Snapshot().Single(r => r.Method == HttpMethod.Post).Body);
    }

    /// <summary>
    /// The three calls report the same failure differently: DownLoadText gives an empty string,
    /// DownLoadJson null, and PostText the exception's message.
    /// </summary>
    [Fact]
    public void Network_failures_set_the_error_flag()
    {
        net.Answer = _ => throw new HttpRequestException("connection refused");
        (string, bool)? text = null, post = null;
        (MapInfoList?, bool)? json = null;
        VeskHtml.DownLoadText(w.Server, "http://game.test/t", (t, e) => text = (t, e));
        VeskHtml.DownLoadJson<MapInfoList>(w.Server, "http://game.test/j", true, (v, e) => json = (v, e));
        VeskHtml.PostText("http://game.test/p", new WebForm(), (t, e) => post = (t, e), w.Server);
        w.StepUntil(() => text != null && json != null && post != null, "replies");
        Assert.Equal(("", true), text);
        Assert.Equal(((MapInfoList?)null, true), json);
        Assert.Equal(("connection refused", true), post);
    }

    [Fact]
    public void A_destroyed_host_never_hears_back()
    {
        // The gate holds back all three replies until the screen is destroyed, so they arrive when
        // two of them have no host left.
        var gate = new TaskCompletionSource();
        net.Answer = async _ =>
        {
            await gate.Task;
            return FakeNetwork.Reply(HttpStatusCode.OK, "[{\"id\":1}]");
        };
        var screen = new GameObject("screen").AddComponent<RequestHost>();
        bool called = false, survivorCalled = false;
        VeskHtml.DownLoadJson<MapInfoList>(screen, "http://game.test/j", true, (_, _) => called = true);
        VeskHtml.PostText("http://game.test/p", new WebForm(), (_, _) => called = true, screen);
        VeskHtml.DownLoadText(w.Server, "http://game.test/t", (_, _) => survivorCalled = true);
        EngineObject.Destroy(screen.gameObject);
        w.World.Step(1 / 60f);
        gate.SetResult();
        // The survivor's callback proves that replies were delivered after the gate opened;
        // without it, an untouched flag could just mean that nothing had arrived yet.
        w.StepUntil(() => survivorCalled, "reply to the living host");
        w.StepFor(100);
        Assert.False(called);
    }

    [Fact]
    public void Callbacks_run_on_the_thread_that_steps_the_world()
    {
        // Managed thread ids are positive, so -1 can stand for a callback that has not run.
        int stepper = Environment.CurrentManagedThreadId, seen = -1;
        VeskHtml.DownLoadText(w.Server, "http://game.test/t", (_, _) => seen = Environment.CurrentManagedThreadId);
        w.StepUntil(() => seen != -1, "reply");
        Assert.Equal(stepper, seen);
    }
}
