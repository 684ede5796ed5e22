/*
 * Posts sign-in forms as JSON to the staff page's endpoint on the collection's shared server and
 * checks the status and the reply. Form builds a valid body, SignIn sends any string and parses
 * the answer, and each test judges the pair that comes back. The throttle test also writes to the
 * server's storage directly, so that failures exist which this endpoint never saw.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Identity;
using Backend.Staff;

namespace Backend.Tests;

/// <summary>The staff page's sign-in over HTTP: support staff only, bounded bodies, guessing slowed down.</summary>
[Collection(SqliteCloudCollection.Name)]
public sealed class StaffSignInTests(SqliteCloudFixture cloud)
{
    async Task<(HttpStatusCode Status, JsonObject Body)> SignIn(string body)
    {
        var response = await cloud.Client.PostAsync(new Uri(cloud.Server.BaseAddress, "staff/sign-in"), new StringContent(body, Encoding.UTF8, "application/json"));
        // Parsing happens for refusals too, so an error answer that is not a JSON object fails the
        // test here, before its status is compared.
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    static string Form(string email, string password) => new JsonObject { ["email"] = email, ["password"] = password }.ToJsonString();

    [Fact]
    public async Task Staff_get_a_token_that_reads_every_chat()
    {
        var staff = await cloud.Account(Roles.Staff, password: "staff \"pass\" ü");
        // The upper-cased address must still find the account, and the quotes and the ü must
        // survive JSON escaping and UTF-8 unchanged for the password to match.
        var (status, body) = await SignIn(Form(staff.Email.ToUpperInvariant(), "staff \"pass\" ü"));
        Assert.Equal(HttpStatusCode.OK, status);
        var reading = await cloud.Send(HttpMethod.Get, "/Chats.json", (string)body["idToken"]!);
        Assert.Equal(HttpStatusCode.OK, reading.StatusCode);
    }

    [Theory]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("{\"email\":\"a@b.org\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"email\":\"nobody@example.org\",\"password\":\"whatever1\"}", HttpStatusCode.Unauthorized)]
    public async Task Bad_forms_and_unknown_addresses_are_refused(string form, HttpStatusCode expected)
    {
        var (status, body) = await SignIn(form);
        Assert.Equal(expected, status);
        Assert.False(body.ContainsKey("idToken"));
    }

    [Fact]
    public async Task A_form_larger_than_a_sign_in_needs_is_refused_unread()
    {
        // The body is a well-formed form of just over 40,000 bytes, so the only thing to refuse is
        // its size: 413, not 400 or 401.
        var (status, _) = await SignIn(Form("a@b.org", new string('x', 40_000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task An_account_the_shared_throttle_blocks_is_refused_even_with_the_right_password()
    {
        var staff = await cloud.Account(Roles.Staff);
        // Failures counted elsewhere (the identity API, another server process) block the staff page too; this
        // many make the wait the longest there is, so the check does not race the clock.
        var throttle = new SignInThrottle(cloud.Server.Storage, TimeProvider.System);
        // Failures are recorded under the normalised address, the same key the server has to look
        // up; a raw address could count against another entry.
        for (var failure = 0; failure < SignInThrottle.FreeFailures + 12; failure++) throttle.Failed(Accounts.NormalEmail(staff.Email), "203.0.113.7");

        var (status, body) = await SignIn(Form(staff.Email, "secret-password"));

        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal(StaffArea.TooManyMessage, (string)body["error"]!);
        Assert.False(body.ContainsKey("idToken"));
    }
}
