using System.Net;

namespace QuizVault.App.Tests.EndToEnd;

/// <summary>
/// The feedback endpoint over loopback. The game has no feedback request of its own yet, so these send the
/// GET the feedback form will send (form-escaped query, no signature) with a plain HTTP client.
/// </summary>
public sealed class FeedbackEndToEndTests(ServerFixture servers) : IClassFixture<ServerFixture>
{
    private const string Path = "/userfeedback/interface/clientfeedback.jsp";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };

    private static string Query(string pid, string contact, string detail, string type) =>
        $"pid={pid}&contact={WebUtility.UrlEncode(contact)}&detail={WebUtility.UrlEncode(detail)}&versioncode=7&type={type}&versionname=1.0.3" +
        "&devinfo=" + WebUtility.UrlEncode("Country=US\nGoid=dev-1\nphone_model=Desk\nsystem_version_name=14\n");

    [Theory]
    [InlineData("264", "a@b.co", "The song in level 3 does not play.", "1", "1")]
    [InlineData("264", "", "Please add more logo questions & more songs", "4", "1")] // contact optional, "&" escaped
    [InlineData("264", "a@b.co", "Unicode — ünïcödé réview, 10 chars+", "2", "1")]
    [InlineData("999", "a@b.co", "Wrong product number here", "1", "0")]
    [InlineData("264", "a@b.co", "   ", "1", "0")]                                   // empty description
    [InlineData("264", "a@b.co", "Category out of range", "5", "0")]
    [InlineData("264", "a@b.co", "Category not a number", "x", "0")]
    public async Task FeedbackIsAcceptedWithOneAndRefusedWithZero(string pid, string contact, string detail, string type, string answer)
    {
        using var response = await Http.GetAsync(servers.Feedback + Path + "?" + Query(pid, contact, detail, type));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(answer, (await response.Content.ReadAsStringAsync()).Trim());
    }

    [Fact]
    public async Task AnOverlongDescriptionIsRefused()
    {
        using var response = await Http.GetAsync(servers.Feedback + Path + "?" + Query("264", "a@b.co", new string('x', 4001), "1"));
        Assert.Equal("0", (await response.Content.ReadAsStringAsync()).Trim());
    }
}
