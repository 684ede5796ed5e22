/*
 * Runs signed-in requests past the end of a two-second ID token and checks that the client trades
 * its single-use refresh token for a new session when needed, or else signs out.
 * SignedInInstructor comes first in the tests that use the server, because it sets
 * CloudClient.session, the static state that the other helpers read or replace. MakeTheRenewalDue
 * brings a renewal on without waiting, and SpendTheRefreshTokenElsewhere makes the next one fail.
 * Answers come through callbacks, so these tests wait with StepUntil before they check.
 */
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Backend.Identity;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Tests.App;

namespace Trainer.Tests.Cloud;

/// <summary>
/// Signed-in calls over the ID token's lifetime, against the real embedded server whose tokens last only a few
/// seconds: renewal when due, after a refusal for an expired token, shared between callers, and refused.
/// </summary>
[Collection(CloudEndpointsCollection.Name)]
public sealed class SessionRenewalTests : IDisposable
{
    /// <summary>
    /// Short enough for a test to outlast. The lifetime is a server setting, so the rig takes it
    /// before the server starts.
    /// </summary>
    const int TokenSeconds = 2;
    const string Password = "password-1";

    readonly CloudTrainerRig rig = new("cloud-renewal-", TokenSeconds);
    BackendServer server => rig.server;
    TrainerHarness trainer => rig.trainer;

    public void Dispose() => rig.Dispose();

    void StepUntil(Func<bool> condition) => rig.StepUntil(condition);

    /// <summary>An instructor with one invite, signed in through the cloud client (not the screen, so the outbox waits); their uid.</summary>
    string SignedInInstructor()
    {
        trainer.Restart(SceneNames.MainMenu);
        CloudEndpoints.UseServer(server.BaseAddress, server.ApiKey);
        var uid = rig.Account("teacher@school.org", Password, Roles.Instructor);
        // Written straight into storage; the pupil's address is what a successful read is
        // recognised by.
        server.Storage.Apply([new($"TestInstructors/{uid}/emailInvites/-a1", JsonNode.Parse("{\"email\":\"pupil@school.org\",\"id\":\"\"}"))]);
        CloudSession? signedIn = null;
        CloudClient.SignInWithPassword("teacher@school.org", Password, s => signedIn = s, reason => Assert.Fail(reason));
        // Callers use CloudClient.session right after this method, so it must not return before
        // the sign-in has been answered.
        StepUntil(() => signedIn != null);
        return uid;
    }

    /// <summary>
    /// Adds two entries to the outbox, the game result and the overall score, which is where the
    /// count of 2 in the tests comes from.
    /// </summary>
    void QueueATestResult()
    {
        var report = new ProgressReport { game_name = "test name", passed = true, score = 85, score_breakdown = ["Liver 85% - abc"] };
        Assert.True(ResultsOutbox.QueueTestResult(trainer.dataDir, null, report, new OverallScore { overallScore = 0.85f }));
    }

    /// <summary>Reads the instructor record as the student screen does; the answer's text or the failure message.</summary>
    (string? answer, string? failure) ReadInstructor(string uid)
    {
        string? answer = null, failure = null;
        CloudClient.Database("GET", "/TestInstructors/" + uid + ".json", null, text => answer = text, reason => failure = reason);
        // Either callback ends the wait, so a refusal is handed to the caller instead of stalling
        // the test.
        StepUntil(() => answer != null || failure != null);
        return (answer, failure);
    }

    /// <summary>Spends the signed-in user's refresh token outside this client, as another device with the same sign-in would.</summary>
    void SpendTheRefreshTokenElsewhere()
    {
        using var http = new HttpClient();
        // Only reads the session, so the client goes on holding a refresh token that the server no
        // longer accepts.
        var body = new JsonObject { ["grant_type"] = "refresh_token", ["refresh_token"] = CloudClient.session!.refreshToken }.ToJsonString();
        var url = CloudEndpoints.tokenUrl + "?key=" + Uri.EscapeDataString(CloudEndpoints.apiKey);
        // Throws if this exchange fails. Otherwise a later refusal could have some cause other
        // than the spent token.
        http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Swaps in a copy of the session whose renewal time passed a second ago; both tokens stay as
    /// they were. Needs a signed-in session.
    /// </summary>
    static void MakeTheRenewalDue() => CloudClient.session = CloudClient.session! with { renewAt = DateTimeOffset.UtcNow.AddSeconds(-1) };

    [Theory]
    [InlineData(true)]  // the client knows when the token runs out and renews before sending
    [InlineData(false)] // it does not: the database refuses the expired token, and the request is renewed and sent again
    public void An_instructor_call_and_the_results_outbox_go_through_after_the_first_ID_token_ran_out(bool renewalTimeKnown)
    {
        var uid = SignedInInstructor();
        var first = CloudClient.session!;
        // Without a renewal time the client cannot tell that the token is old, so the request goes
        // out and has to recover from the refusal.
        if (!renewalTimeKnown) CloudClient.session = first with { renewAt = null };
        // The token was issued before this moment and lasts 2 seconds, so waiting 3 seconds from
        // here surely outlasts it.
        var runsOut = DateTimeOffset.UtcNow.AddSeconds(TokenSeconds + 1);
        StepUntil(() => DateTimeOffset.UtcNow > runsOut);

        var (answer, failure) = ReadInstructor(uid);
        Assert.Null(failure);
        Assert.Contains("pupil@school.org", answer);

        QueueATestResult();
        (int sent, bool allWent)? outcome = null;
        ResultsUpload.Send(trainer.dataDir, uid, (sent, allWent) => outcome = (sent, allWent));
        StepUntil(() => outcome != null);
        // Both entries went, the game result and the overall score, and none stayed behind.
        Assert.Equal((2, true), outcome);
        Assert.Empty(ResultsOutbox.Load(trainer.dataDir));
        Assert.Equal(0.85, (double)server.Storage.Read($"Results/{uid}/OverallScore/overallScore")!, 3);

        var renewed = CloudClient.session!;
        Assert.Equal(first.localId, renewed.localId);
        // With tokens this short the session may have been renewed more than once by now, so the
        // check asks only for a different refresh token.
        Assert.NotEqual(first.refreshToken, renewed.refreshToken);
        // Latest leads from an outdated session object to the current one, so a caller that still
        // holds the first session can go on.
        Assert.Same(renewed, CloudClient.Latest(first));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void Calls_made_together_while_the_renewal_is_due_share_one_exchange(int callers)
    {
        var uid = SignedInInstructor();
        MakeTheRenewalDue();
        var before = CloudClient.session!;

        // Refresh tokens are single-use: two exchanges racing with one would leave one of these calls refused.
        var answers = new string?[callers];
        var failures = new List<string>();
        // No frame is stepped inside the loop, so all the calls are under way before the wait
        // begins.
        for (var i = 0; i < callers; i++)
        {
            // The callbacks run after the loop, when the shared i equals callers and would index
            // past the end of answers; each one needs its own copy.
            var caller = i;
            CloudClient.Database("GET", "/TestInstructors/" + uid + ".json", null, text => answers[caller] = text, failures.Add);
        }
        // A single failure ends the wait as well, so the next check reports it instead of the test
        // running on.
        StepUntil(() => answers.All(a => a != null) || failures.Count > 0);

        Assert.Empty(failures);
        var renewed = CloudClient.session!;
        Assert.NotEqual(before.refreshToken, renewed.refreshToken);
        Assert.True(renewed.renewAt > DateTimeOffset.UtcNow);
        Assert.Same(renewed, CloudClient.Latest(before));
    }

    /// <summary>
    /// Both orders are tried because the first caller meets the refusal itself, while the second
    /// finds that there is no session any more.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the results outbox is the first to find the sign-in refused
    [InlineData(false)] // the student screen is
    public void A_refused_refresh_signs_out_shows_why_on_the_student_screen_and_keeps_the_outbox(bool outboxFirst)
    {
        var uid = SignedInInstructor();
        SpendTheRefreshTokenElsewhere();
        // The refresh token is already spent, so the next call attempts an exchange that is bound
        // to be refused. The order of the two helpers does not matter, since this one keeps the
        // token.
        MakeTheRenewalDue();
        QueueATestResult();
        var students = new GameObject("Students").AddComponent<StudentManagement>();
        students.studentCountText = new GameObject("Count", typeof(RectTransform)).AddComponent<Text>();
        // An ordinary text to start with, so the wait below can end only when the signed-out
        // message replaces it.
        students.studentCountText.text = "You have 1 student";

        (int sent, bool allWent)? outcome = null;
        void SendTheOutbox()
        {
            ResultsUpload.Send(trainer.dataDir, uid, (sent, allWent) => outcome = (sent, allWent));
            StepUntil(() => outcome != null);
        }
        void ReadTheStudents()
        {
            students.GetInstructor(uid);
            StepUntil(() => students.studentCountText.text == CloudClient.SignedOutMessage);
        }
        if (outboxFirst) SendTheOutbox();
        else ReadTheStudents();
        // Checked between the two calls: whichever came first has to end the session on its own.
        Assert.Null(CloudClient.session);
        if (outboxFirst) ReadTheStudents();
        else SendTheOutbox();

        // Nothing was sent and not everything went, yet the callback still ran, so a caller is not
        // left waiting.
        Assert.Equal((0, false), outcome);
        // Both entries stay in the file for a later sign-in, and the next check shows that neither
        // reached the server.
        Assert.Equal(2, ResultsOutbox.Load(trainer.dataDir).Count);
        Assert.Null(server.Storage.Read($"Results/{uid}"));
        Assert.Empty(students.instructorInvites);
        Assert.Null(CloudClient.session);
    }

    public enum Refusal { WrongPassword, UnknownEmail, SomeoneElsesRecord, SpentRefreshToken }

    [Theory]
    [InlineData(Refusal.WrongPassword, "The password is not right for this e-mail address.")]
    [InlineData(Refusal.UnknownEmail, "There is no account with this e-mail address.")]
    [InlineData(Refusal.SomeoneElsesRecord, "You do not have access to this record.")]
    [InlineData(Refusal.SpentRefreshToken, CloudClient.SignedOutMessage)]
    public void The_services_error_code_reaches_the_failure_message(Refusal refusal, string expected)
    {
        SignedInInstructor();
        string? failure = null;
        void Failed(string reason) => failure = reason;
        // In each case success fails the test at once, so only the failure callback can end the
        // wait below.
        switch (refusal)
        {
            case Refusal.WrongPassword: CloudClient.SignInWithPassword("teacher@school.org", "not-it", _ => Assert.Fail("signed in"), Failed); break;
            case Refusal.UnknownEmail: CloudClient.SignInWithPassword("nobody@school.org", Password, _ => Assert.Fail("signed in"), Failed); break;
            case Refusal.SomeoneElsesRecord: CloudClient.Database("GET", "/Results/someone-else.json", null, _ => Assert.Fail("read"), Failed); break;
            case Refusal.SpentRefreshToken:
                SpendTheRefreshTokenElsewhere();
                // Called directly, because the renewal is not due yet and an ordinary request
                // might still go through on the current ID token.
                CloudClient.RenewSession(CloudClient.session!, _ => Assert.Fail("renewed"), Failed);
                break;
        }
        StepUntil(() => failure != null);
        Assert.Equal(expected, failure);
    }

    /// <summary>
    /// The error may be an object with a message or a plain string. A known code picks the text,
    /// and words after it, as in "WEAK_PASSWORD : Password should be...", do not show. An unknown
    /// code appears behind the HTTP status, as does a body that is not JSON; an empty body leaves
    /// just "HTTP 500: ".
    /// </summary>
    [Theory]
    [InlineData(400, "{\"error\":{\"code\":400,\"message\":\"EMAIL_EXISTS\",\"errors\":[]}}", "An account with this e-mail address already exists.")]
    [InlineData(400, "{\"error\":{\"code\":400,\"message\":\"WEAK_PASSWORD : Password should be at least 6 characters\"}}", "The password must have at least 6 characters.")]
    [InlineData(400, "{\"error\":{\"code\":400,\"message\":\"TOO_MANY_ATTEMPTS_TRY_LATER : Access to this account has been temporarily disabled\"}}", "Too many failed attempts: sign-in is blocked for a while. Please try again later.")]
    [InlineData(400, "{\"error\":{\"code\":400,\"message\":\"INVALID_REFRESH_TOKEN\"}}", CloudClient.SignedOutMessage)]
    [InlineData(401, "{\"error\":\"Permission denied\"}", "You do not have access to this record.")]
    [InlineData(400, "{\"error\":{\"code\":400,\"message\":\"SOMETHING_NEW\"}}", "HTTP 400: SOMETHING_NEW")]
    [InlineData(502, "<html>Bad gateway</html>", "HTTP 502: <html>Bad gateway</html>")]
    [InlineData(500, "", "HTTP 500: ")]
    public void Error_bodies_map_to_the_screens_texts(long status, string body, string expected) =>
        Assert.Equal(expected, CloudClient.FailureMessage(status, CloudClient.ErrorCode(body)));
}
