/*
 * Drives the real server over HTTP to check how emailInvites entries under a TestInstructors
 * record obtain student ids. Each test creates accounts, pushes invites with an empty id, then
 * issues the GET that may link them. Linking is a side effect of that read, so the order is fixed:
 * push first, read the record, then look at the ids. The fixture supplies the server and is shared
 * through the collection, so each test works under the uids of its own new accounts.
 */
using System.Net;
using Backend.Identity;

namespace Backend.Tests;

/// <summary>Invites get the id of the student account their address names when the instructor reads their record, and only then.</summary>
[Collection(SqliteCloudCollection.Name)]
public sealed class InviteLinksTests(SqliteCloudFixture cloud)
{
    [Fact]
    public async Task An_instructor_reading_their_record_links_invites_to_accounts_and_may_then_read_those_results()
    {
        var instructor = await cloud.Account(Roles.Instructor);
        var student = await cloud.Account(Roles.User);
        // The address is upper-cased and padded with spaces, so the link is made only if matching
        // ignores both.
        var withAccount = await cloud.Push($"/TestInstructors/{instructor.Uid}/emailInvites.json", instructor.Token,
            $"{{\"email\":\" {student.Email.ToUpperInvariant()} \",\"id\":\"\"}}");
        var withoutAccount = await cloud.Push($"/TestInstructors/{instructor.Uid}/emailInvites.json", instructor.Token,
            "{\"email\":\"nobody-here@example.org\",\"id\":\"\"}");
        await cloud.Push($"/Results/{student.Uid}/GameResults.json", student.Token, "{\"game_name\":\"test name\",\"score\":85}");
        // Refused before the record is read, so the later success with the same token comes from
        // the link.
        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.Send(HttpMethod.Get, $"/Results/{student.Uid}.json", instructor.Token)).StatusCode);

        var record = await cloud.Get($"/TestInstructors/{instructor.Uid}.json", instructor.Token);

        Assert.Equal(student.Uid, (string)record!["emailInvites"]![withAccount]!["id"]!);
        Assert.Equal("", (string)record["emailInvites"]![withoutAccount]!["id"]!);
        var results = await cloud.Get($"/Results/{student.Uid}/GameResults.json", instructor.Token);
        Assert.Equal(85, (int)results!.AsObject().Single().Value!["score"]!);
    }

    [Theory]
    [InlineData(Roles.User)]
    [InlineData(Roles.Staff)]
    public async Task Records_read_without_the_instructor_role_are_left_as_they_are(string role)
    {
        // The owner may read their own record here; only the role differs from the linking case.
        var owner = await cloud.Account(role);
        var student = await cloud.Account(Roles.User);
        var invite = await cloud.Push($"/TestInstructors/{owner.Uid}/emailInvites.json", owner.Token, $"{{\"email\":\"{student.Email}\",\"id\":\"\"}}");

        var record = await cloud.Get($"/TestInstructors/{owner.Uid}.json", owner.Token);

        Assert.Equal("", (string)record!["emailInvites"]![invite]!["id"]!);
    }

    [Fact]
    public async Task An_instructor_reading_someone_elses_record_is_refused_and_links_nothing()
    {
        var owner = await cloud.Account(Roles.Instructor);
        var other = await cloud.Account(Roles.Instructor);
        var student = await cloud.Account(Roles.User);
        var invite = await cloud.Push($"/TestInstructors/{owner.Uid}/emailInvites.json", owner.Token, $"{{\"email\":\"{student.Email}\",\"id\":\"\"}}");

        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.Send(HttpMethod.Get, $"/TestInstructors/{owner.Uid}.json", other.Token)).StatusCode);

        // Looks in storage directly, because a GET by the owner would itself link the invite and
        // hide the result.
        Assert.Equal("", (string)cloud.Server.Storage.Read($"TestInstructors/{owner.Uid}/emailInvites/{invite}/id")!);
    }
}
