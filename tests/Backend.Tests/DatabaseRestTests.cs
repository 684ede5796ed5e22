/*
 * Tests the database's REST calls over HTTP: writing, pushing, patching, deleting, ordered and
 * shallow reads, and refusals. Each test makes a new account and works on paths that contain its
 * uid, so it starts without records although the server is shared. Requests go through the
 * fixture's Send, Get and Push, and most results are checked by reading the path back. The suite
 * is abstract, and the two classes at the end run it once on each storage.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Backend.Tests;

public abstract class DatabaseRestTests(CloudServerFixture cloud)
{
    /// <summary>Every record path and method the trainer uses, as the record's owner: writes read back as written.</summary>
    [Theory]
    [InlineData("/TestInstructors/{uid}/emailMessage.json", "{\"emailText\":\"Join my class \\\"Échographie\\\" \\\\ now\"}")]
    [InlineData("/Results/{uid}/UserProgress.json", "{\"lastLogin\":\"2026-12-24 13:50\"}")]
    [InlineData("/Results/{uid}/OverallScore.json", "{\"overallScore\":0.857}")]
    [InlineData("/Chats/{cid}.json", "{\"email\":\"a@b.org\",\"name\":\"Zoë O'Brien\"}")]
    public async Task Put_then_get_returns_the_record(string template, string json)
    {
        var user = await cloud.Account();
        // Each template holds one of the two placeholders. A chat is addressed by its owner's uid
        // in lower case, the others by the uid as it stands.
        var path = template.Replace("{uid}", user.Uid).Replace("{cid}", user.Uid.ToLowerInvariant());
        var put = await cloud.Send(HttpMethod.Put, path, user.Token, json);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // Compares values and not text, so the server may escape "É" or space the JSON
        // differently.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), await cloud.Get(path, user.Token)));
    }

    [Theory]
    [InlineData("/TestInstructors/{uid}/emailInvites.json", "{\"email\":\"student@school.org\",\"id\":\"\"}")]
    [InlineData("/Results/{uid}/GameResults.json", "{\"game_name\":\"test name\",\"passed\":true,\"score\":85,\"score_breakdown\":[\"Liver 85% - RUQ\",\"Spleen 90% - LUQ\"]}")]
    [InlineData("/Chats/{cid}/messages.json", "{\"itemType\":3,\"text\":\"Hello\",\"time\":\"1798120000000\",\"id\":\"\"}")]
    public async Task Post_appends_under_a_new_key_that_reads_back_and_deletes(string template, string json)
    {
        var user = await cloud.Account();
        var path = template.Replace("{uid}", user.Uid).Replace("{cid}", user.Uid.ToLowerInvariant());
        // The same body is pushed twice, so the key alone tells the two records apart.
        var first = await cloud.Push(path, user.Token, json);
        var second = await cloud.Push(path, user.Token, json);
        // Asking for the last key must give the second push, which shows that later keys sort
        // after earlier ones.
        var list = (await cloud.Get(path, user.Token, "orderBy=%22$key%22&limitToLast=1"))!.AsObject();
        Assert.Equal([second], list.Select(e => e.Key));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), list[second]));

        // Cuts ".json" off the list's path to put the key in between:
        // "/Results/u/GameResults.json" becomes "/Results/u/GameResults/<key>.json".
        var one = path[..^".json".Length] + "/" + first + ".json";
        Assert.Equal(HttpStatusCode.OK, (await cloud.Send(HttpMethod.Delete, one, user.Token)).StatusCode);
        Assert.Equal([second], (await cloud.Get(path, user.Token))!.AsObject().Select(e => e.Key));
    }

    [Fact]
    public async Task Instructor_record_reads_whole_with_its_invites_in_creation_order()
    {
        var user = await cloud.Account();
        var record = $"/TestInstructors/{user.Uid}";
        // The quotes inside the text are part of the body, since a bare string is a valid record
        // only as a JSON string.
        await cloud.Send(HttpMethod.Put, record + "/name.json", user.Token, "\"Dr Grey\"");
        var keys = new List<string>();
        for (var i = 0; i < 5; i++) keys.Add(await cloud.Push(record + "/emailInvites.json", user.Token, $"{{\"email\":\"s{i}@x.org\",\"id\":\"\"}}"));
        // The name and the invites were written by separate calls below this path, and reading
        // their parent must bring them together.
        var whole = (await cloud.Get(record + ".json", user.Token))!.AsObject();
        Assert.Equal("Dr Grey", (string)whole["name"]!);
        var invites = whole["emailInvites"]!.AsObject();
        Assert.Equal(keys, invites.Select(i => i.Key));
        // Shows that the keys themselves sort in the order they were made, by plain character
        // codes, so creation order needs no other field.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.Equal(["s0@x.org", "s1@x.org", "s2@x.org", "s3@x.org", "s4@x.org"], invites.Select(i => (string)i.Value!["email"]!));
    }

    /// <summary>
    /// Keys that are whole numbers come first, then the rest as text. Both bounds are inclusive,
    /// and the limit applies after them: "b" to "d" leaves b, c, d, of which the last two are c, d.
    /// An end of "b" still includes 1 and 10, as numbers precede text. The value of orderBy is a
    /// JSON string, hence the %22 quotes.
    /// </summary>
    [Theory]
    [InlineData("orderBy=%22$key%22&limitToFirst=3", "1,10,a")]
    [InlineData("orderBy=%22$key%22&limitToLast=2", "d,e")]
    [InlineData("orderBy=%22$key%22&startAt=%22b%22", "b,c,d,e")]
    [InlineData("orderBy=%22$key%22&endAt=%22b%22", "1,10,a,b")]
    [InlineData("orderBy=%22$key%22&startAt=%22b%22&endAt=%22d%22&limitToLast=2", "c,d")]
    [InlineData("orderBy=%22$key%22", "1,10,a,b,c,d,e")]
    public async Task List_queries_order_by_key_integers_first(string query, string expected)
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}/GameResults.json";
        // The keys are sent out of order, so an answer that merely kept the order of the input
        // would fail.
        await cloud.Send(HttpMethod.Put, path, user.Token, "{\"e\":5,\"b\":2,\"10\":10,\"a\":1,\"d\":4,\"1\":0,\"c\":3}");
        var list = (await cloud.Get(path, user.Token, query))!.AsObject();
        Assert.Equal(expected.Split(','), list.Select(e => e.Key));
    }

    [Fact]
    public async Task Shallow_answers_children_as_true_or_their_values_and_patch_updates_only_its_keys()
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}.json";
        await cloud.Send(HttpMethod.Put, path, user.Token, "{\"OverallScore\":{\"overallScore\":0.5},\"note\":\"kept\"}");
        // A slash in a patch key makes it a path, so this creates UserProgress with lastLogin
        // inside it. OverallScore is not named and must stay.
        var patch = await cloud.Send(HttpMethod.Patch, path, user.Token, "{\"UserProgress/lastLogin\":\"2026-01-02 03:04\",\"note\":\"changed\"}");
        Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        // In a shallow read a child that is an object shows as true, and a plain value such as the
        // note shows as itself.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"OverallScore\":true,\"UserProgress\":true,\"note\":\"changed\"}"), await cloud.Get(path, user.Token, "shallow=true")));
        // A full read is needed here, since the shallow one cannot show whether the score inside
        // survived the patch.
        Assert.Equal(0.5, (double)(await cloud.Get(path, user.Token))!["OverallScore"]!["overallScore"]!);
    }

    [Fact]
    public async Task Print_silent_answers_no_content_but_still_writes()
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}/OverallScore.json";
        var put = await cloud.Send(HttpMethod.Put, path, user.Token, "{\"overallScore\":1}", "print=silent");
        Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        Assert.Equal("", await put.Content.ReadAsStringAsync());
        // The empty answer says nothing about the write, so the record is read back.
        Assert.Equal(1, (int)(await cloud.Get(path, user.Token))!["overallScore"]!);
    }

    [Fact]
    public async Task Missing_record_reads_as_null_and_putting_null_deletes()
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}/OverallScore.json";
        // Get throws on a failure status, so this also proves that a missing record is answered
        // with success and not with 404.
        Assert.Null(await cloud.Get(path, user.Token));
        await cloud.Send(HttpMethod.Put, path, user.Token, "{\"overallScore\":1}");
        await cloud.Send(HttpMethod.Put, path, user.Token, "null");
        Assert.Null(await cloud.Get(path, user.Token));
    }

    /// <summary>
    /// An orderBy without quotes fails because it is not a JSON string, and a startAt of 3 fails
    /// because it is a number. The expected text for the first of these contains backslashes, since
    /// the message is searched in the raw body, where its quotes are escaped.
    /// </summary>
    [Theory]
    [InlineData("PUT", "/Results/{uid}/x.json", "{not json", "", 400, "couldn't parse JSON")]
    [InlineData("PUT", "/Results/{uid}/x.json", "{\"a.b\":1}", "", 400, "Invalid key")]
    [InlineData("PUT", "/Results/{uid}/x.json", "{\"$a\":1}", "", 400, "Invalid key")]
    [InlineData("PATCH", "/Results/{uid}.json", "[1,2]", "", 400, "PATCH body")]
    [InlineData("GET", "/Results/{uid}", null, "", 400, ".json")]
    [InlineData("GET", "/Results/{uid}.json", null, "limitToLast=1", 400, "orderBy must be defined")]
    [InlineData("GET", "/Results/{uid}.json", null, "orderBy=$key&limitToLast=1", 400, "orderBy must be \\\"$key\\\"")]
    [InlineData("GET", "/Results/{uid}.json", null, "orderBy=%22$key%22&limitToLast=0", 400, "positive integer")]
    [InlineData("GET", "/Results/{uid}.json", null, "orderBy=%22$key%22&startAt=3", 400, "JSON string")]
    [InlineData("GET", "/Results/{uid}.json", null, "shallow=true&orderBy=%22$key%22", 400, "shallow cannot")]
    public async Task Bad_requests_answer_a_clear_error_and_change_nothing(string method, string template, string? json, string query, int status, string message)
    {
        var user = await cloud.Account();
        var response = await cloud.Send(new HttpMethod(method), template.Replace("{uid}", user.Uid), user.Token, json, query);
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains(message, body);
        Assert.NotNull(JsonNode.Parse(body)!["error"]);
        // The account is new, so its whole results record must still be missing; anything found
        // here was written by the refused request.
        Assert.Null(await cloud.Get($"/Results/{user.Uid}.json", user.Token));
    }

    [Fact]
    public async Task Bodies_too_large_or_too_deep_are_refused()
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}/x.json";
        // The two quotes bring the body to MaxBodyBytes + 2, just over the limit.
        var large = await cloud.Send(HttpMethod.Put, path, user.Token, "\"" + new string('a', cloud.Server.Settings.MaxBodyBytes) + "\"");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        var depth = cloud.Server.Settings.MaxJsonDepth + 1;
        // Nests one object more than allowed. A depth of 2 would give {"a":{"a":1}}, which is
        // valid JSON, so only the depth can be the reason for the refusal.
        var deep = await cloud.Send(HttpMethod.Put, path, user.Token, string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth));
        Assert.Equal(HttpStatusCode.BadRequest, deep.StatusCode);
        Assert.Contains("nested", await deep.Content.ReadAsStringAsync());
        Assert.Null(await cloud.Get(path, user.Token));
    }

    [Fact]
    public async Task Concurrent_pushes_all_land_with_distinct_increasing_keys()
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}/GameResults.json";
        // The 40 pushes run at once, so the server may make their keys in another order than the
        // calls were started. The keys are therefore sorted before they are compared with the
        // stored ones.
        var keys = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => cloud.Push(path, user.Token, $"{{\"score\":{i}}}")));
        var stored = (await cloud.Get(path, user.Token))!.AsObject();
        Assert.Equal(keys.Order(StringComparer.Ordinal), stored.Select(e => e.Key));
        Assert.Equal(40, keys.Distinct().Count());
    }

    [Fact]
    public async Task Forged_or_garbled_tokens_are_refused()
    {
        var user = await cloud.Account();
        var path = $"/Results/{user.Uid}.json";
        // Replaces the last two characters and looks at the first of them to be sure it changes:
        // an "A" there becomes "BB", anything else "AA".
        var forged = user.Token[..^2] + (user.Token[^2] == 'A' ? "BB" : "AA");
        // The path is the user's own, so the refusal must come from the token and not from a lack
        // of rights to the record.
        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.Send(HttpMethod.Get, path, forged)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.Send(HttpMethod.Get, path, "not-a-token")).StatusCode);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so this one exists to run the inherited tests on the
/// SQLite server of its collection.
/// </summary>
[Collection(SqliteCloudCollection.Name)]
public sealed class DatabaseRestTestsOnSqlite(SqliteCloudFixture cloud) : DatabaseRestTests(cloud);

/// <summary>
/// The trait lets a test run pick or leave out the tests that need a PostgreSQL server.
/// </summary>
[Collection(PostgresCloudCollection.Name), Trait(PostgresTestDatabase.Trait, PostgresTestDatabase.TraitValue)]
public sealed class DatabaseRestTestsOnPostgres(PostgresCloudFixture cloud) : DatabaseRestTests(cloud);
