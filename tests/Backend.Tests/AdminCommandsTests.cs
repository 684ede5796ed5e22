/*
 * Runs AdminCommands in-process on a temporary data folder, with a string as standard input and
 * writers that capture output and errors. Successive commands share state only through the
 * database in that folder, which the tests also open directly, to check what was stored or to
 * prepare data.
 */
using System.Text.Json.Nodes;
using Backend.Admin;
using Backend.Identity;
using Backend.Storage;

namespace Backend.Tests;

public sealed class AdminCommandsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("backend-admin-").FullName;
    BackendSettings Settings => new() { DataFolder = folder, PasswordHashIterations = 1000 };

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int Code, string Output, string Errors) Run(string input, params string[] arguments)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AdminCommands.Run(arguments, Settings, new StringReader(input), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Accounts_made_here_sign_in_with_their_role_and_the_password_from_standard_input()
    {
        // The line break ends the password and is not part of it, as the check at the end shows;
        // quotes, the space and the non-ASCII letter must survive.
        var (code, output, _) = Run("pass \"word\" ü\n", "create-account", "Teacher@School.org", Roles.Instructor);
        Assert.Equal(0, code);
        var uid = output.Trim();
        // Exit code 1 means the request was refused, here for an email already taken in other
        // letter case and then for a short password. Code 2 answers an unknown role.
        Assert.Equal(1, Run("another\n", "create-account", "teacher@school.org", Roles.Staff).Code);
        Assert.Equal(1, Run("short\n", "create-account", "new@school.org", Roles.Staff).Code);
        Assert.Equal(2, Run("password\n", "create-account", "x@school.org", "admin").Code);
        var student = Run("learner-pass\n", "create-account", "pupil@school.org", AdminCommands.StudentRoleName).Output.Trim();

        var listing = Run("", "list-users").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("uid,email,role", listing[0]);
        // False sorts before true, so the pupil comes first whatever order the listing has. A
        // student's role column is empty.
        Assert.Equal([$"{student},pupil@school.org,", $"{uid},teacher@school.org,instructor"], listing.Skip(1).OrderBy(l => l.Contains("teacher")));
        using var storage = new SqliteTreeStorage(Path.Combine(folder, BackendServer.DatabaseFileName));
        Assert.True(PasswordHash.Verify("pass \"word\" ü", (string)storage.Read(AccountPaths.User(uid))!["passwordHash"]!));
    }

    [Fact]
    public void Export_lists_each_invite_with_results_and_defuses_formulas()
    {
        // The block closes the storage before the command opens the same database.
        using (var storage = new SqliteTreeStorage(Path.Combine(folder, BackendServer.DatabaseFileName)))
        {
            storage.Apply([
                new("TestInstructors/t1/emailInvites", JsonNode.Parse("""
                    {"-a":{"email":"ann@school.org","id":"s1"},"-b":{"email":"=HYPERLINK(\"x\"),evil","id":""}}
                    """)),
                new("Results/s1", JsonNode.Parse("""
                    {"UserProgress":{"lastLogin":"2026-12-24 09:30"},"OverallScore":{"overallScore":0.857},"GameResults":{"k1":{"score":85},"k2":{"score":90}}}
                    """)),
            ]);
        }
        var (code, output, _) = Run("", "export-results", "t1");
        Assert.Equal(0, code);
        // The score 0.857 is cut to 85, not rounded to 86, and games counts the entries k1 and k2.
        // The apostrophe makes a spreadsheet treat the formula as text; the comma in it requires
        // quoting, which doubles the inner quotes. An invite without a uid gets empty columns and
        // 0 games.
        Assert.Equal("email,uid,lastLogin,overallScorePercent,games\nann@school.org,s1,2026-12-24 09:30,85,2\n\"'=HYPERLINK(\"\"x\"\"),evil\",,,,0\n", output);
    }
}
