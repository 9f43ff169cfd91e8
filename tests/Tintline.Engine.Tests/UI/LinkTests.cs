/*
 * Checks which link targets are accepted, where relative ones are looked up and how a click on a
 * label leads to one. UiLinks.Resolve turns a target into a full address or path, or null to
 * refuse it, and Open passes an accepted result to the Opener. A recording opener takes the place
 * of a real one, so the tests can read what would have been opened. The file cases use a temporary
 * folder that is made before each test case and deleted after it.
 */
using Tintline.Engine.UI;

namespace Tintline.Engine.Tests.UI;

public class LinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives each case a
    /// folder of its own.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "tintline-links-" + Guid.NewGuid().ToString("N"));

    public LinkTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "docs"));
        File.WriteAllText(Path.Combine(root, "content", "docs", "credits.txt"), "x");
        // This file lies beside the content folder, not in it. It does exist, so "../secret.txt"
        // must be refused for its place and not because it is missing.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "x");
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Directory.Delete(root, true);
    }

    [Theory]
    [InlineData("https://tintline.example/privacidad", "https://tintline.example/privacidad")]
    [InlineData("http://tintline.example", "http://tintline.example/")]
    [InlineData("docs/credits.txt", "@content/docs/credits.txt")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://files.example/a", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("../secret.txt", null)]
    [InlineData("docs/missing.txt", null)]
    [InlineData("https://", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_web_addresses_and_shipped_documents_are_opened(string target, string? expected)
    {
        // The cases cover web addresses, a file that exists, other schemes, a path that leaves the
        // folder, a missing file and input that is no target at all. A bare host comes back with a
        // closing slash.
        var links = new UiLinks { ContentRoot = Path.Combine(root, "content"), Opener = new RecordingLinkOpener() };
        var resolved = links.Resolve(target);
        Assert.Equal(expected?.Replace("@content", Path.Combine(root, "content")), resolved);

        var log = new MemoryLogSink();
        bool opened = links.Open(target, new Log(log));
        Assert.Equal(expected != null, opened);
        var recorded = ((RecordingLinkOpener)links.Opener).Opened;
        if (expected == null)
        {
            // A refusal must be visible in two ways: nothing reaches the opener, and a warning is
            // logged.
            Assert.Empty(recorded);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Link not opened"));
        }
        else Assert.Equal([resolved!], recorded);
    }

    [Fact]
    public void Relative_links_are_looked_up_in_the_engines_content_folder()
    {
        Assert.Equal(ContentPaths.Default, new GameEngine().ContentFolder);
        var engine = new GameEngine(new EngineOptions { ContentFolder = Path.Combine(root, "content") });
        Assert.Equal(Path.Combine(root, "content", "docs", "credits.txt"), engine.Get<UiSystem>().Links.Resolve("docs/credits.txt"));
        // The same relative target gives null with the default folder, so the hit above came from
        // the ContentFolder option.
        Assert.Null(new GameEngine().Get<UiSystem>().Links.Resolve("docs/credits.txt"));
    }

    [Fact]
    public void Clicking_a_link_in_a_label_opens_it_and_the_words_around_it_do_nothing()
    {
        UiText label = null!;
        var ui = new UiWorld(u =>
        {
            label = Ui.Text(u.Root, "Consent", "Lee <link=\"https://tintline.example/p\">la política</link> ahora, o <link=\"mailto:x@y\">escribe</link>.", 40);
            label.GetComponent<UiRect>()!.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 500), new(1400, 60));
        });
        ui.Frames();
        // The canvas scale is 1 on this screen, so canvas units and pixels are the same and the
        // measured widths can be added to the label's left edge at 100.
        int px = UiText.PixelSize(40, 1);
        float x0 = 100 + UiText.Font.Measure("Lee ", px);
        // The middle of the link is the width of "Lee " plus half the width of the link's words.
        // The markup takes no room, so it is not measured. The height 530 is the middle of the
        // 60-unit box that starts at 500.
        float linkMid = x0 + UiText.Font.Measure("la política", px) / 2f;
        ui.Click(new System.Numerics.Vector2(110, 530));        // "Lee"
        Assert.Empty(ui.Opened.Opened);
        ui.Click(new System.Numerics.Vector2(linkMid, 530));
        Assert.Equal(["https://tintline.example/p"], ui.Opened.Opened);

        // Links count from 0, so this is the mailto one. It is refused: the opener still holds one
        // entry and the log quotes the target.
        label.OpenLink(1);
        Assert.Single(ui.Opened.Opened);
        Assert.Contains(ui.Log, l => l.Text.Contains("\"mailto:x@y\""));
    }
}
