using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Identity;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>
/// The server's admin command line, run against the data folder while the server is stopped or running:
/// <c>admin create-account EMAIL ROLE</c> (instructor, staff or student; the password is read from standard input, never
/// from the command line), <c>admin list-users</c>, and <c>admin export-results INSTRUCTOR_UID</c> (CSV of the
/// instructor's invited students with their last login and overall score).
/// </summary>
public static class AdminCommands
{
    public const string Verb = "admin";

    /// <summary>The command line's name for an ordinary account (a learner), which has no role of its own.</summary>
    public const string StudentRoleName = "student";

    public const string Usage = """
        Usage: Backend admin create-account <email> <instructor|staff|student>   (reads the password from standard input)
               Backend admin list-users
               Backend admin export-results <instructor uid>             (CSV on standard output)
        Options such as --data <folder>, --storage postgresql and --postgres <connection> select the server's storage as for the server itself.
        """;

    /// <summary>Runs one command; the process exit code (0 done, 1 refused, 2 bad command line).</summary>
    public static int Run(string[] arguments, BackendSettings settings, TextReader input, TextWriter output, TextWriter errors)
    {
        using var storage = BackendServer.OpenStorage(settings);
        switch (arguments)
        {
            case ["create-account", var email, var roleName] when roleName is Roles.Instructor or Roles.Staff or StudentRoleName:
                var role = roleName == StudentRoleName ? Roles.User : roleName;
                var password = input.ReadLine() ?? "";
                if (password.Length < 6) { errors.WriteLine("The password (one line on standard input) must have at least 6 characters."); return 1; }
                var uid = new Accounts(storage, settings.PasswordHashIterations).CreateWithPassword(email, password, role);
                if (uid is null) { errors.WriteLine($"{email} already has an account."); return 1; }
                output.WriteLine(uid);
                return 0;
            case ["list-users"]:
                output.WriteLine("uid,email,role");
                foreach (var (id, record) in new Accounts(storage, settings.PasswordHashIterations).All())
                    output.WriteLine(Csv(id, Accounts.Text(record, "email"), Accounts.Text(record, "role")));
                return 0;
            case ["export-results", var instructorUid]:
                output.Write(ExportResults(storage, instructorUid));
                return 0;
            default:
                errors.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>One line per invite of the instructor: the address, the student's id, last login and overall score in percent.</summary>
    public static string ExportResults(ITreeStorage storage, string instructorUid)
    {
        var csv = new StringBuilder("email,uid,lastLogin,overallScorePercent,games\n");
        if (storage.Read($"TestInstructors/{instructorUid}/emailInvites") is not JsonObject invites) return csv.ToString();
        foreach (var (_, invite) in invites)
        {
            var email = Text(invite, "email");
            var id = Text(invite, "id");
            var results = id.Length == 0 || id.Contains('/') ? null : storage.Read($"Results/{id}") as JsonObject;
            var lastLogin = Text(results?["UserProgress"], "lastLogin");
            var score = results?["OverallScore"]?["overallScore"] is JsonValue value && value.TryGetValue<double>(out var fraction)
                ? ((int)(fraction * 100)).ToString(CultureInfo.InvariantCulture) : "";
            var games = (results?["GameResults"] as JsonObject)?.Count ?? 0;
            csv.Append(Csv(email, id, lastLogin, score, games.ToString(CultureInfo.InvariantCulture))).Append('\n');
        }
        return csv.ToString();
    }

    static string Text(JsonNode? node, string key) => node?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    /// <summary>
    /// Quoted where needed; a field a spreadsheet would run as a formula (starting "=", "+", "-", "@") gets a
    /// leading apostrophe, since student-entered text ends up here.
    /// </summary>
    public static string Csv(params string[] fields) => string.Join(',', fields.Select(field =>
    {
        if (field.Length > 0 && field[0] is '=' or '+' or '-' or '@' or '\t' or '\r') field = "'" + field;
        return field.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + field.Replace("\"", "\"\"") + "\"" : field;
    }));
}
