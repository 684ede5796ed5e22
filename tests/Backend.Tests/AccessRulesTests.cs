/*
 * Sends HTTP requests to a running backend as different kinds of account and checks which of them
 * the default access rules let through. The abstract class holds the tests, and the sealed classes
 * at the end run them against SQLite and PostgreSQL. Each case asks the fixture for its own
 * accounts, then fills their uids into the path template, so cases on one server work on separate
 * records.
 */
using System.Net;
using Backend.Identity;

namespace Backend.Tests;

/// <summary>Who may do what under the default rules: own records, invited students' results, support chats.</summary>
public abstract class AccessRulesTests(CloudServerFixture cloud)
{
    /// <summary>
    /// Each row is an actor, a method, a path template and the expected outcome. Reading and
    /// writing are judged apart: an inviting instructor reads the student's results but cannot
    /// write them. Staff reach the chats but not the results, and nobody here may read the root.
    /// </summary>
    [Theory]
    [InlineData("student", "GET", "/Results/{student}.json", true)]
    [InlineData("student", "PUT", "/Results/{student}/OverallScore.json", true)]
    [InlineData("student", "POST", "/Results/{student}/GameResults.json", true)]
    [InlineData("other", "GET", "/Results/{student}.json", false)]
    [InlineData("other", "PUT", "/Results/{student}/OverallScore.json", false)]
    [InlineData("instructor", "GET", "/Results/{student}/OverallScore.json", true)]
    [InlineData("instructor", "GET", "/Results/{student}.json", true)]
    [InlineData("instructor", "PUT", "/Results/{student}/OverallScore.json", false)]
    [InlineData("uninvitingInstructor", "GET", "/Results/{student}.json", false)]
    [InlineData("inviteForger", "GET", "/Results/{student}.json", false)]
    [InlineData("userNamingStudent", "GET", "/Results/{student}.json", false)]
    [InlineData("staff", "GET", "/Results/{student}.json", false)]
    [InlineData("anonymous", "GET", "/Results/{student}.json", false)]
    [InlineData("nobody", "GET", "/Results/{student}.json", false)]
    [InlineData("nobody", "PUT", "/Results/{student}/OverallScore.json", false)]
    [InlineData("student", "GET", "/TestInstructors/{student}.json", true)]
    [InlineData("student", "POST", "/TestInstructors/{student}/emailInvites.json", true)]
    [InlineData("other", "GET", "/TestInstructors/{instructor}.json", false)]
    [InlineData("other", "POST", "/TestInstructors/{instructor}/emailInvites.json", false)]
    [InlineData("staff", "GET", "/TestInstructors/{instructor}.json", false)]
    [InlineData("instructor", "GET", "/TestInstructors/{instructor}.json", true)]
    [InlineData("instructor", "PUT", "/TestInstructors/{instructor}/emailMessage.json", true)]
    [InlineData("student", "GET", "/Chats/{cid}.json", true)]
    [InlineData("student", "PUT", "/Chats/{cid}.json", true)]
    [InlineData("student", "POST", "/Chats/{cid}/messages.json", true)]
    [InlineData("other", "GET", "/Chats/{cid}.json", false)]
    [InlineData("other", "POST", "/Chats/{cid}/messages.json", false)]
    [InlineData("staff", "GET", "/Chats/{cid}/messages.json", true)]
    [InlineData("staff", "POST", "/Chats/{cid}/messages.json", true)]
    [InlineData("staff", "GET", "/Chats.json", true)]
    [InlineData("student", "GET", "/Chats.json", false)]
    [InlineData("anonymous", "PUT", "/Chats/{anonymousCid}.json", true)]
    [InlineData("anonymous", "POST", "/Chats/{anonymousCid}/messages.json", true)]
    [InlineData("anonymous", "GET", "/Chats/{cid}.json", false)]
    [InlineData("student", "GET", "/Results.json", false)]
    [InlineData("student", "GET", "/.json", false)]
    [InlineData("staff", "GET", "/.json", false)]
    [InlineData("student", "PUT", "/Elsewhere/{student}.json", false)]
    [InlineData("student", "PATCH", "/.json", false)]
    [InlineData("student", "PATCH", "/Results/{student}/OverallScore.json", true)]
    public async Task Default_rules(string actor, string method, string template, bool allowed)
    {
        // The accounts are created for every row, although only one actor sends the request,
        // because the paths and the invite need the uids of others.
        var student = await cloud.Account();
        var instructor = await cloud.Account(Roles.Instructor);
        // This invite is what separates "instructor" from "uninvitingInstructor", who has the same
        // role but has invited no one.
        await Invite(instructor, student.Email, student.Uid);
        var anonymous = await cloud.SignUpAnonymous();
        // Two actors each miss one condition for access: "inviteForger" is an instructor whose
        // invite has the student's uid but another email, and "userNamingStudent" has a correct
        // invite but not the instructor role. "nobody" sends no token at all.
        var actors = new Dictionary<string, string?>
        {
            ["student"] = student.Token,
            ["other"] = (await cloud.Account()).Token,
            ["instructor"] = instructor.Token,
            ["uninvitingInstructor"] = (await cloud.Account(Roles.Instructor)).Token,
            ["inviteForger"] = await InviterToken(Roles.Instructor, "someone-else@example.org", student.Uid),
            ["userNamingStudent"] = await InviterToken(Roles.User, student.Email, student.Uid),
            ["staff"] = (await cloud.Account(Roles.Staff)).Token,
            ["anonymous"] = anonymous.Token,
            ["nobody"] = null,
        };
        // Chats are keyed by the lower-case uid, while results and invites use the uid as issued.
        var path = template.Replace("{student}", student.Uid).Replace("{instructor}", instructor.Uid)
            .Replace("{cid}", student.Uid.ToLowerInvariant()).Replace("{anonymousCid}", anonymous.Uid.ToLowerInvariant());
        // Keys in a PATCH body are paths below the request path. Sent to the root, one key hits
        // the student's own results and the other a forbidden place, so the whole request must be
        // refused. Sent to OverallScore, both land beneath the student's own record and are
        // allowed.
        var body = method == "GET" ? null : method == "PATCH" ? $"{{\"Results/{student.Uid}/x\":1,\"Elsewhere/x\":1}}" : "{\"text\":\"x\"}";

        var response = await cloud.Send(new HttpMethod(method), path, actors[actor], body);

        // A refusal is 401 for signed-in actors too, not 403.
        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
        if (!allowed) Assert.Contains("Permission denied", await response.Content.ReadAsStringAsync());
        // A request is all or nothing: the student's own part of a refused multi-path update is not written.
        Assert.Null(await cloud.Get($"/Results/{student.Uid}/x.json", student.Token));
    }

    /// <summary>
    /// A student must not store itemType 2 by any route tried here: as a number, as the text " 2",
    /// as 2.0, nested in a whole channel, written straight to the leaf, or through a PATCH key. The
    /// row whose text reads "itemType 2" is allowed, which shows that the field counts and not the
    /// words.
    /// </summary>
    [Theory]
    [InlineData("student", "POST", "/Chats/{cid}/messages.json", "{\"itemType\":3,\"text\":\"hello\"}", true)]
    [InlineData("student", "POST", "/Chats/{cid}/messages.json", "{\"itemType\":5,\"text\":\"start\"}", true)]
    [InlineData("student", "POST", "/Chats/{cid}/messages.json", "{\"itemType\":2,\"text\":\"support says\"}", false)]
    [InlineData("student", "POST", "/Chats/{cid}/messages.json", "{\"itemType\":\" 2\",\"text\":\"support says\"}", false)]
    [InlineData("student", "POST", "/Chats/{cid}/messages.json", "{\"itemType\":2.0,\"text\":\"support says\"}", false)]
    [InlineData("student", "PUT", "/Chats/{cid}.json", "{\"messages\":{\"a\":{\"itemType\":3},\"b\":{\"itemType\":2}}}", false)]
    [InlineData("student", "PUT", "/Chats/{cid}/messages/a/itemType.json", "2", false)]
    [InlineData("student", "PUT", "/Chats/{cid}/messages/a/itemType.json", "3", true)]
    [InlineData("student", "PATCH", "/Chats/{cid}/messages.json", "{\"a/itemType\":2}", false)]
    [InlineData("student", "PUT", "/Chats/{cid}/messages/a/text.json", "\"itemType 2\"", true)]
    [InlineData("staff", "POST", "/Chats/{cid}/messages.json", "{\"itemType\":2,\"text\":\"support says\"}", true)]
    public async Task Only_support_staff_write_support_replies(string actor, string method, string template, string body, bool allowed)
    {
        var student = await cloud.Account();
        // The channel belongs to the student in every row; for staff only the token changes.
        var token = actor == "staff" ? (await cloud.Account(Roles.Staff)).Token : student.Token;
        var channel = template.Replace("{cid}", student.Uid.ToLowerInvariant());

        var response = await cloud.Send(new HttpMethod(method), channel, token, body);

        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
        // The student may read the chat, so null means that nothing was stored. In the two-message
        // PUT, the harmless message "a" must therefore be dropped along with the refused "b".
        var stored = await cloud.Get($"/Chats/{student.Uid.ToLowerInvariant()}.json", student.Token);
        if (!allowed) Assert.Null(stored);
        else Assert.NotNull(stored);
    }

    /// <summary>
    /// The email is sent in upper case, so the inviting instructor gets access only if the rules
    /// match it to the account without regard to case. Inviters write to their own record with
    /// their own token.
    /// </summary>
    async Task Invite(CloudUser inviter, string email, string id) =>
        await cloud.Push($"/TestInstructors/{inviter.Uid}/emailInvites.json", inviter.Token, $"{{\"email\":\"{email.ToUpperInvariant()}\",\"id\":\"{id}\"}}");

    /// <summary>An account whose own record has an invite naming the student, which by itself must grant nothing.</summary>
    async Task<string> InviterToken(string role, string email, string studentUid)
    {
        var inviter = await cloud.Account(role);
        await Invite(inviter, email, studentUid);
        return inviter.Token;
    }
}

/// <summary>
/// The collection name makes xUnit supply the shared fixture and keeps the tests of one collection
/// from running in parallel. The tests themselves are inherited.
/// </summary>
[Collection(SqliteCloudCollection.Name)]
public sealed class AccessRulesTestsOnSqlite(SqliteCloudFixture cloud) : AccessRulesTests(cloud);

/// <summary>
/// The trait lets a test run select or leave out the cases that need a PostgreSQL database.
/// </summary>
[Collection(PostgresCloudCollection.Name), Trait(PostgresTestDatabase.Trait, PostgresTestDatabase.TraitValue)]
public sealed class AccessRulesTestsOnPostgres(PostgresCloudFixture cloud) : AccessRulesTests(cloud);
