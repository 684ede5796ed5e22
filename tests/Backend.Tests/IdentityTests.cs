/*
 * Tests accounts, sessions and tokens. Most tests go over HTTP: they sign up, sign in or exchange
 * a refresh token through PostIdentity and check the status and the fields or error code of the
 * answer. The throttle, the ID tokens and the password hashes are also tested directly, partly on
 * the running server's storage and with a clock the test moves by hand. The server and its storage
 * are shared, so tests take new addresses to keep failures and accounts apart. The two classes at
 * the end run the suite on each storage.
 */
using System.Net;
using System.Text.Json.Nodes;
using Backend.Identity;

namespace Backend.Tests;

public abstract class IdentityTests(CloudServerFixture cloud)
{
    static string NewEmail() => $"user-{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// These passwords would break a server or client that pasted them into JSON unescaped; the
    /// last one even looks like a request body of its own.
    /// </summary>
    [Theory]
    [InlineData("plain-password")]
    [InlineData("with \"quotes\" and \\backslashes\\")]
    [InlineData("non-ASCII: Grüße, 日本語, 🙂")]
    [InlineData("{\"returnSecureToken\":false}")]
    public async Task Sign_up_then_sign_in_with_the_same_password_reaches_the_same_account(string password)
    {
        var email = NewEmail();
        var (signUp, created) = await cloud.PostIdentity("accounts:signUp", CloudServerFixture.SignInBody(email, password));
        Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
        Assert.Equal("identitytoolkit#SignupNewUserResponse", (string)created["kind"]!);

        // Signs in with the address in upper case. The account must still be found, and the
        // session must give the address back in its lower-case form.
        var (signIn, session) = await cloud.PostIdentity("accounts:signInWithPassword", CloudServerFixture.SignInBody(email.ToUpperInvariant(), password));

        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
        Assert.Equal((string)created["localId"]!, (string)session["localId"]!);
        Assert.Equal(email, (string)session["email"]!);
        Assert.True((bool)session["registered"]!);
        // The lifetime is a JSON string and not a number; the cast to string would throw on a
        // number.
        Assert.Equal("3600", (string)session["expiresIn"]!);
        Assert.False(string.IsNullOrEmpty((string)session["refreshToken"]!));
        var wrong = await cloud.PostIdentity("accounts:signInWithPassword", CloudServerFixture.SignInBody(email, password + "x"));
        Assert.Equal("INVALID_PASSWORD", (string)wrong.Body["error"]!["message"]!);
    }

    [Fact]
    public async Task Names_with_quotes_and_non_ascii_are_stored_and_read_back_unchanged()
    {
        var user = await cloud.Account(email: $"o'brien.zoë+{Guid.NewGuid():N}@exämple.org", password: "pässwörd \"\\");
        var name = "Zoë \"Zed\" O'Brien \\ 日本";
        var path = $"/TestInstructors/{user.Uid}/name.json";
        // Wrapping the name in an array turns it into a JSON node, whose text is the quoted and
        // escaped literal needed as the body.
        await cloud.Send(HttpMethod.Put, path, user.Token, new JsonArray(name)[0]!.ToJsonString());
        Assert.Equal(name, (string)(await cloud.Get(path, user.Token))!);
    }

    [Fact]
    public async Task Anonymous_sign_up_gives_a_new_user_each_time()
    {
        var first = await cloud.SignUpAnonymous();
        var second = await cloud.SignUpAnonymous();
        Assert.NotEqual(first.Uid, second.Uid);
        var channel = $"/Chats/{first.Uid.ToLowerInvariant()}.json";
        // An anonymous user has no e-mail address, yet its token must allow writing the chat named
        // after its own uid.
        Assert.Equal(HttpStatusCode.OK, (await cloud.Send(HttpMethod.Put, channel, first.Token, "{\"name\":\"n\"}")).StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule: the password "12345" is one character short of six, for instance.
    /// The "{id}" is replaced by a new GUID, so that no address is already known from an earlier
    /// test.
    /// </summary>
    [Theory]
    [InlineData("accounts:signInWithPassword", "{\"email\":\"nobody-{id}@example.org\",\"password\":\"whatever\"}", "EMAIL_NOT_FOUND")]
    [InlineData("accounts:signInWithPassword", "{\"email\":\"x-{id}@example.org\"}", "MISSING_PASSWORD")]
    [InlineData("accounts:signUp", "{\"email\":\"not-an-address-{id}\",\"password\":\"long-enough\"}", "INVALID_EMAIL")]
    [InlineData("accounts:signUp", "{\"email\":\"short-{id}@example.org\",\"password\":\"12345\"}", "WEAK_PASSWORD : Password should be at least 6 characters")]
    [InlineData("accounts:signUp", "{\"email\":\"x-{id}@example.org\"}", "MISSING_PASSWORD")]
    [InlineData("accounts:signUp", "not json", "Invalid JSON payload received.")]
    public async Task Errors_answer_the_hosted_codes(string call, string body, string code)
    {
        var (response, answer) = await cloud.PostIdentity(call, body.Replace("{id}", Guid.NewGuid().ToString("N")));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, (string)answer["error"]!["message"]!);
        // The status is repeated as a number inside the error, where clients may read it without
        // looking at the HTTP status.
        Assert.Equal(400, (int)answer["error"]!["code"]!);
    }

    [Fact]
    public async Task Signing_up_an_address_twice_answers_email_exists()
    {
        var email = NewEmail();
        await cloud.PostIdentity("accounts:signUp", CloudServerFixture.SignInBody(email, "first-password"));
        // The added space and the upper case must be removed before the address is looked up, or
        // this would make a second account for the same person.
        var (response, answer) = await cloud.PostIdentity("accounts:signUp", CloudServerFixture.SignInBody(" " + email.ToUpperInvariant(), "second-password"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("EMAIL_EXISTS", (string)answer["error"]!["message"]!);
    }

    [Theory]
    [InlineData("accounts:signUp")]
    [InlineData("accounts:signInWithPassword")]
    [InlineData("token")]
    public async Task Calls_without_a_configured_key_are_refused(string call)
    {
        // An empty key and a wrong one must get the same answer for all three calls, so the key is
        // checked ahead of what the call itself needs.
        foreach (var key in new[] { "", "wrong-key" })
        {
            var (response, answer) = await cloud.PostIdentity(call, "{\"returnSecureToken\":true}", key);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("API key not valid. Please pass a valid API key.", (string)answer["error"]!["message"]!);
        }
    }

    [Fact]
    public async Task Repeated_failures_block_the_account_even_for_the_right_password()
    {
        var user = await cloud.Account(password: "right-password");
        // Uses up the free failures with a wrong password. The block must then be checked before
        // the password, or the right one below would get in.
        for (var i = 0; i < SignInThrottle.FreeFailures; i++)
            await cloud.PostIdentity("accounts:signInWithPassword", CloudServerFixture.SignInBody(user.Email, "wrong"));
        var (response, answer) = await cloud.PostIdentity("accounts:signInWithPassword", CloudServerFixture.SignInBody(user.Email, "right-password"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith("TOO_MANY_ATTEMPTS_TRY_LATER", (string)answer["error"]!["message"]!);
    }

    [Fact]
    public async Task A_refresh_token_gives_a_working_id_token_and_a_made_up_one_does_not()
    {
        var email = NewEmail();
        var (_, session) = await cloud.PostIdentity("accounts:signUp", CloudServerFixture.SignInBody(email, "refresh-me"));
        // This exchange is sent as a form and the made-up one below as JSON, so both kinds of body
        // are covered.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = (string)session["refreshToken"]! });
        var response = await cloud.Client.PostAsync(cloud.Identity("token"), form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var refreshed = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The token call answers with user_id and id_token, where sign-up and sign-in use localId
        // and idToken.
        Assert.Equal((string)session["localId"]!, (string)refreshed["user_id"]!);
        var path = $"/Results/{(string)refreshed["user_id"]!}.json";
        // Nothing is stored at this path, but an accepted token still gives 200 with a null body,
        // so the status alone tests the token.
        Assert.Equal(HttpStatusCode.OK, (await cloud.Send(HttpMethod.Get, path, (string)refreshed["id_token"]!)).StatusCode);

        var (bad, answer) = await cloud.PostIdentity("token", "{\"grant_type\":\"refresh_token\",\"refresh_token\":\"made-up\"}");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal("INVALID_REFRESH_TOKEN", (string)answer["error"]!["message"]!);
    }

    [Fact]
    public async Task A_used_refresh_token_is_replaced_and_refused_the_second_time()
    {
        var (_, session) = await cloud.PostIdentity("accounts:signUp", CloudServerFixture.SignInBody(NewEmail(), "rotate-me"));
        var first = (string)session["refreshToken"]!;
        var (used, successor) = await cloud.PostIdentity("token", $"{{\"grant_type\":\"refresh_token\",\"refresh_token\":\"{first}\"}}");
        Assert.Equal(HttpStatusCode.OK, used.StatusCode);
        var second = (string)successor["refresh_token"]!;
        Assert.NotEqual(first, second);

        var (replayed, refusal) = await cloud.PostIdentity("token", $"{{\"grant_type\":\"refresh_token\",\"refresh_token\":\"{first}\"}}");
        Assert.Equal(HttpStatusCode.BadRequest, replayed.StatusCode);
        Assert.Equal("INVALID_REFRESH_TOKEN", (string)refusal["error"]!["message"]!);
        // The successor must still work after the replay: refusing the used token does not end the
        // session it belonged to.
        var (next, answer) = await cloud.PostIdentity("token", $"{{\"grant_type\":\"refresh_token\",\"refresh_token\":\"{second}\"}}");
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
        Assert.Equal((string)session["localId"]!, (string)answer["user_id"]!);
    }

    [Fact]
    public async Task Racing_exchanges_of_one_refresh_token_give_exactly_one_successor()
    {
        var (_, session) = await cloud.PostIdentity("accounts:signUp", CloudServerFixture.SignInBody(NewEmail(), "race-me"));
        var body = $"{{\"grant_type\":\"refresh_token\",\"refresh_token\":\"{(string)session["refreshToken"]!}\"}}";
        // Eight exchanges of the same token run at once. Taking the token and marking it used must
        // be one step in the storage, or two of them could both succeed.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => cloud.PostIdentity("token", body)));
        Assert.Single(answers, a => a.Response.StatusCode == HttpStatusCode.OK);
    }

    [Fact]
    public async Task A_blocked_account_stays_blocked_after_a_restart()
    {
        var user = await cloud.Account(password: "right-password");
        for (var i = 0; i < SignInThrottle.FreeFailures; i++)
            await cloud.PostIdentity("accounts:signInWithPassword", CloudServerFixture.SignInBody(user.Email, "wrong"));
        // Ten more failures stretch the block from 1 s to about 17 minutes, so a slow restart cannot outlast it.
        var throttle = new SignInThrottle(cloud.Server.Storage, TimeProvider.System);
        // This second throttle works on the same storage as the server's. One second doubled ten
        // times is 1024 seconds, the 17 minutes named above. The address is put into its normal
        // form first, so that these failures add to those of the sign-ins.
        for (var i = 0; i < 10; i++) throttle.Failed(Accounts.NormalEmail(user.Email), "198.51.100.1");
        // Whatever the old server held in memory is lost here, so a block that remains must have
        // been read from the storage.
        await cloud.Restart();
        var (response, answer) = await cloud.PostIdentity("accounts:signInWithPassword", CloudServerFixture.SignInBody(user.Email, "right-password"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith("TOO_MANY_ATTEMPTS_TRY_LATER", (string)answer["error"]!["message"]!);
    }

    [Fact]
    public void Throttle_waits_double_and_old_failures_are_forgotten()
    {
        // With a clock moved by hand the test passes through minutes of waiting at once and does
        // not depend on the machine's speed.
        var clock = new ManualClock(DateTimeOffset.Parse("2026-12-24T12:00:00Z"));
        var throttle = new SignInThrottle(cloud.Server.Storage, clock);
        var account = NewEmail();
        // The upper bound is exclusive, so the last part is 1 to 249. It is drawn at random
        // because failures of other tests lie in the same storage.
        var address = "198.51.100." + Random.Shared.Next(1, 250);
        for (var i = 0; i < SignInThrottle.FreeFailures - 1; i++) throttle.Failed(account, address);
        // One failure fewer than the limit must not block yet; the next one does.
        Assert.False(throttle.IsBlocked(account, address));
        throttle.Failed(account, address);
        Assert.True(throttle.IsBlocked(account, address));
        // The first block lasts one second, so it is over after 1.5.
        clock.Now += TimeSpan.FromSeconds(1.5);
        Assert.False(throttle.IsBlocked(account, address));
        // One more failure doubles the wait to two seconds, so the same 1.5 seconds are no longer
        // enough.
        throttle.Failed(account, address);
        clock.Now += TimeSpan.FromSeconds(1.5);
        Assert.True(throttle.IsBlocked(account, address));
        // After 16 quiet minutes the old failures no longer count, so the next one is a first
        // failure again and does not block.
        clock.Now += TimeSpan.FromMinutes(16);
        throttle.Failed(account, address);
        Assert.False(throttle.IsBlocked(account, address));
        // A success clears the count. Without that, the one failure above and the FreeFailures - 1
        // below would together reach the limit.
        throttle.Succeeded(account);
        for (var i = 0; i < SignInThrottle.FreeFailures - 1; i++) throttle.Failed(account, address);
        Assert.False(throttle.IsBlocked(account, address));
    }

    [Fact]
    public void Tokens_expire_and_do_not_verify_under_another_key()
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2026-12-24T12:00:00Z"));
        var key = new byte[32];
        var tokens = new IdTokens(key, TimeSpan.FromHours(1), clock);
        var token = tokens.Issue(new SignedInUser("uid-1", Roles.Staff));
        Assert.Equal(new SignedInUser("uid-1", Roles.Staff), tokens.Verify(token));
        // Adding one to each byte gives a key that surely differs, and the clock has not moved, so
        // the key is the only reason for the null.
        Assert.Null(new IdTokens([.. key.Select(b => (byte)(b + 1))], TimeSpan.FromHours(1), clock).Verify(token));
        // Moves the clock by exactly the lifetime: a token is already invalid at the instant it
        // expires, not just after it.
        clock.Now += TimeSpan.FromHours(1);
        Assert.Null(tokens.Verify(token));
    }

    [Fact]
    public void Passwords_are_stored_only_as_salted_hashes()
    {
        var storage = cloud.Server.Storage;
        var uid = new Accounts(storage, 1000).CreateWithPassword(NewEmail(), "visible-password", Roles.User)!;
        // Takes the whole stored record as text, so the password would be found in whichever field
        // it had been left.
        var record = storage.Read(AccountPaths.User(uid))!.ToJsonString();
        Assert.DoesNotContain("visible-password", record);
        Assert.StartsWith("pbkdf2-sha256$", (string)storage.Read(AccountPaths.User(uid))!["passwordHash"]!);
        // The same password and count must give different hashes, which proves that a new salt is
        // used each time.
        Assert.NotEqual(PasswordHash.Create("same", 1000), PasswordHash.Create("same", 1000));
    }

    sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Changing this field moves the time for whatever was given this clock, so one step
        /// reaches the throttle or the tokens under test.
        /// </summary>
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>
/// Shares its server with the other SQLite suite, whose tests do not run at the same time as these.
/// </summary>
[Collection(SqliteCloudCollection.Name)]
public sealed class IdentityTestsOnSqlite(SqliteCloudFixture cloud) : IdentityTests(cloud);

/// <summary>
/// Needs a PostgreSQL server to run; the trait allows these tests to be filtered out where there is
/// none.
/// </summary>
[Collection(PostgresCloudCollection.Name), Trait(PostgresTestDatabase.Trait, PostgresTestDatabase.TraitValue)]
public sealed class IdentityTestsOnPostgres(PostgresCloudFixture cloud) : IdentityTests(cloud);
