using System.Text.Json.Nodes;
using Backend.Database;
using Backend.Identity;
using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Backend.Students;

/// <summary>
/// Links invites to student accounts: when an instructor reads their own "TestInstructors" record, every invite
/// whose id is still empty and whose address belongs to an e-mail account gets that account's id. From then on
/// the access rules let the instructor read that student's results (the invite's address must still match the
/// account's e-mail), and the student screen shows them.
/// </summary>
public static class InviteLinks
{
    const string InstructorsPrefix = DatabaseArea.RoutePrefix + "/TestInstructors/";

    public static void UseInviteLinks(this WebApplication app, ITreeStorage storage, IdTokens tokens, BackendSettings settings)
    {
        var accounts = new Accounts(storage, settings.PasswordHashIterations);
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            var path = request.Path.Value ?? "";
            if (HttpMethods.IsGet(request.Method) && path.StartsWith(InstructorsPrefix, StringComparison.Ordinal) &&
                request.Query.TryGetValue("auth", out var auth) && tokens.Verify(auth.ToString()) is { Role: Roles.Instructor } user)
            {
                var rest = path[InstructorsPrefix.Length..];
                var uid = rest.Split('/', 2)[0];
                if (uid.EndsWith(".json", StringComparison.Ordinal)) uid = uid[..^".json".Length];
                if (uid == user.Uid) Link(storage, accounts, uid);
            }
            await next();
        });
    }

    /// <summary>Fills the empty ids of the instructor's invites that name an e-mail account; the number filled.</summary>
    public static int Link(ITreeStorage storage, Accounts accounts, string instructorUid)
    {
        if (storage.Read($"TestInstructors/{instructorUid}/emailInvites") is not JsonObject invites) return 0;
        var writes = new List<TreeWrite>();
        foreach (var (key, invite) in invites)
        {
            if (invite is not JsonObject fields || Text(fields, "id").Length > 0) continue;
            var email = Text(fields, "email");
            if (email.Length == 0 || accounts.UidOfEmail(email) is not { Length: > 0 } student || student == instructorUid) continue;
            writes.Add(new($"TestInstructors/{instructorUid}/emailInvites/{key}/id", JsonValue.Create(student)));
        }
        if (writes.Count > 0) storage.Apply(writes);
        return writes.Count;
    }

    static string Text(JsonObject node, string key) => node[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}
