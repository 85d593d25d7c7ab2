/*
 * Checks the text of the version notice and how its store links are opened. StoreLinks.opener is
 * static, so a test that swaps it puts the old one back in a finally block; otherwise later tests
 * would call this test's delegate.
 */
namespace TowerTide.Game.Tests.Front;

public class CanvasNewVersionTests
{
    [Fact]
    public void The_notice_lists_every_version_newest_first_with_its_notes()
    {
        var list = new[] { new NewVersion { version = 2.5f, content = "skins" }, new NewVersion { version = 2.4f, content = "maps" } };
        Assert.Equal("2.5\nskins\n\n2.4\nmaps\n\n", CanvasNewVersion.ContentText(list));
        Assert.Equal("", CanvasNewVersion.ContentText(Array.Empty<NewVersion>()));
    }

    [Theory]
    [InlineData("market://details?id=com.towertide.game", true)]
    [InlineData("https://www.taptap.io/app/towertide", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void Only_store_and_web_links_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        var before = StoreLinks.opener;
        StoreLinks.opener = (u, _) => seen.Add(u);
        try
        {
            // The return value and the number of opener calls must agree: one call for an accepted
            // link, none for a refused one.
            Assert.Equal(opened, StoreLinks.Open(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally { StoreLinks.opener = before; }
    }

    [Theory]
    // the handler fails at once (none at all) or later (no browser behind it)
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_nothing_can_open_is_shown_with_its_address(bool failsAtOnce)
    {
        using var w = new FrontWorld("10000000000000000000");
        var before = StoreLinks.opener;
        Action? later = null;
        // One row throws inside the call. The other keeps the callback, so the failure can be
        // reported after OnBtnTapTap has returned.
        StoreLinks.opener = (u, failedLater) => { if (failsAtOnce) throw new System.ComponentModel.Win32Exception("no xdg-open"); later = failedLater; };
        try
        {
            var panel = CanvasNewVersion.Build().GetComponent<CanvasNewVersion>()!;
            w.Step();
            Assert.False(panel.linkNote.gameObject.activeInHierarchy);
            panel.OnBtnTapTap();
            // In the throwing row this is still null and nothing is invoked, because the failure
            // has already happened.
            later?.Invoke();
            w.Step();
            Assert.True(panel.linkNote.gameObject.activeInHierarchy);
            Assert.Contains("can open the link", panel.linkNote.text);
            Assert.EndsWith(VeskServer.Settings.TapTapUrl, panel.linkNote.text);
        }
        finally { StoreLinks.opener = before; }
    }
}
