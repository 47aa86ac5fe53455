/*
 * Tests the connection probe against a local server. A request gives the first 80 characters of
 * the page, filled up with NULs, or the empty string when there is no usable answer, so callers
 * need only compare strings. The last test runs the probe inside a frame sequence.
 */
using System.Collections;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

public sealed class WebProbeTests : IDisposable
{
    private readonly TestHttpServer _server = new();
    private readonly WebProbe _probe = new(TimeSpan.FromSeconds(5));

    public void Dispose()
    {
        _probe.Dispose();
        _server.Dispose();
    }

    private static string Answer(PendingRequest<string> request)
    {
        Sockets.Answered(request.Task);
        return request.Result;
    }

    /// <summary>
    /// The 17 characters of "&lt;html&gt;dark&lt;/html&gt;" gain 63 NULs to make 80. A text longer
    /// than ProbeLength would make the count negative and throw.
    /// </summary>
    private static string Padded(string text) => text + new string('\0', WebProbe.ProbeLength - text.Length);

    /// <summary>
    /// The upper bound lies inside the 2xx range: 298 counts as connected, 299 does not.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    [InlineData(298, true)]
    [InlineData(299, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void Only_statuses_from_200_to_298_count_as_connected(int status, bool connected)
    {
        _server.Respond(status, "<html>dark</html>");

        var result = Answer(_probe.GetHtmlFromUri(_server.Url));

        Assert.Equal(connected ? Padded("<html>dark</html>") : "", result);
        // One request is expected even for an error status, so the probe must not retry.
        Assert.Equal(["GET / HTTP/1.1"], _server.Requests);
    }

    [Fact]
    public void An_empty_page_gives_80_nul_characters()
    {
        _server.Respond(200, "");

        Assert.Equal(new string('\0', 80), Answer(_probe.GetHtmlFromUri(_server.Url)));
    }

    [Fact]
    public void A_long_page_gives_its_first_80_characters()
    {
        // The items 0 to 9 take 8 characters each, so the cut at 80 falls exactly after the tenth.
        var page = string.Concat(Enumerable.Range(0, 30).Select(i => $"<p>{i}</p>"));
        _server.Respond(200, page);

        Assert.Equal(page[..80], Answer(_probe.GetHtmlFromUri(_server.Url)));
    }

    [Fact]
    public void A_refused_connection_gives_the_empty_string()
    {
        Assert.Equal("", Answer(_probe.GetHtmlFromUri(TestHttpServer.RefusingUrl())));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    public void An_address_that_is_not_http_gives_the_empty_string(string resource)
    {
        Assert.Equal("", Answer(_probe.GetHtmlFromUri(resource)));
    }

    [Fact]
    public void A_server_that_never_answers_gives_the_empty_string_after_the_time_limit()
    {
        _server.Stall();
        using var probe = new WebProbe(TimeSpan.FromMilliseconds(300));

        Assert.Equal("", Answer(probe.GetHtmlFromUri(_server.Url)));
    }

    [Fact]
    public void A_sequence_waits_frames_for_the_probe_and_goes_on_in_the_first_frame_after_the_answer()
    {
        // The stalled server keeps the request pending during the first steps; the 400 ms limit
        // then ends it with the empty string.
        _server.Stall();
        using var harness = new Harness(_ => { });
        using var services = GameServices.Start(harness.Runtime,
            GameSettings.Defaults with { EmbeddedServices = false, ProbeUrl = new Uri(_server.Url), ProbeTimeout = TimeSpan.FromMilliseconds(400) },
            harness.TempDirectory, fetchAtStart: false);
        PendingRequest<string>? request = null;
        string? seen = null;
        long resumedAt = 0;
        IEnumerator Launch()
        {
            request = Web.GetHtmlFromUri(Web.ProbeUrl);
            yield return request;
            seen = request.Result;
            resumedAt = Time.FrameCount;
        }
        var owner = harness.Scene.CreateObject("Init").AddComponent<Probe>();
        owner.StartSequence(Launch());

        harness.Step(3);
        Assert.Null(seen);
        Assert.False(request!.IsDone);

        Sockets.Answered(request.Task);
        long frame = harness.Clock.FrameCount;
        harness.Step();

        Assert.Equal("", seen);
        // The answer arrives between frames, and the sequence must resume in the very next one.
        Assert.Equal(frame + 1, resumedAt);
    }
}
