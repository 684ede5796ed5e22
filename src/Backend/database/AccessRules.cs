using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Identity;
using Backend.Storage;

namespace Backend.Database;

/// <summary>
/// Who may read or write where. Everything no rule grants is denied. Conditions, on the key the pattern's "$name"
/// matched:
/// "owner" (it is the signed-in user's id), "ownerLowerCase" (it is that id in lower case), "staff" (the user is
/// support staff), "instructorOfStudent" (the user is an instructor, an invite under their "TestInstructors" record
/// has it as its id, and that invite's address is the student account's own e-mail).
/// </summary>
public sealed class AccessRules
{
    static readonly HashSet<string> knownConditions = ["owner", "ownerLowerCase", "staff", "instructorOfStudent"];
    readonly (string[] Pattern, AccessRule Rule)[] rules;
    readonly ITreeStorage storage;

    AccessRules(AccessRule[] rules, ITreeStorage storage)
    {
        foreach (var condition in rules.SelectMany(r => r.read.Concat(r.write)))
            if (!knownConditions.Contains(condition))
                throw new InvalidDataException($"Unknown access condition \"{condition}\"; known: {string.Join(", ", knownConditions)}.");
        this.rules = rules.Select(r => (r.path.Split('/', StringSplitOptions.RemoveEmptyEntries), r)).ToArray();
        this.storage = storage;
    }

    public static AccessRules Load(string rulesFile, ITreeStorage storage)
    {
        using var stream = rulesFile.Length > 0
            ? File.OpenRead(rulesFile)
            : typeof(AccessRules).Assembly.GetManifestResourceStream("Backend.database.default-rules.json")!;
        var file = JsonSerializer.Deserialize<RulesFile>(stream) ?? throw new InvalidDataException("The rules file is empty.");
        return new AccessRules(file.rules, storage);
    }

    sealed class RulesFile { public AccessRule[] rules { get; set; } = []; }

    public bool Allows(SignedInUser? user, IReadOnlyList<string> keys, bool write)
    {
        if (user is null) return false;
        foreach (var (pattern, rule) in rules)
        {
            if (!Matches(pattern, keys, out var captured)) continue;
            foreach (var condition in write ? rule.write : rule.read)
                if (Holds(condition, user, captured)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="value"/>, written at <paramref name="keys"/>, holds no chat item of a type that a rule
    /// on the path keeps for support staff (as a whole item, or as an "itemType" written on its own).
    /// </summary>
    public bool AllowsValue(SignedInUser user, IReadOnlyList<string> keys, JsonNode? value)
    {
        if (user.Role == Roles.Staff || keys.Count == 0) return true;
        foreach (var (pattern, rule) in rules)
            if (rule.staffItemTypes.Length > 0 && Matches(pattern, keys, out _) && HoldsItemType(keys[^1], value, rule.staffItemTypes))
                return false;
        return true;
    }

    static bool HoldsItemType(string key, JsonNode? value, int[] types) => value switch
    {
        JsonObject record => record.Any(child => HoldsItemType(child.Key, child.Value, types)),
        JsonArray list => list.Any(item => HoldsItemType("", item, types)),
        JsonValue number when key == "itemType" => ItemTypeOf(number) is { } type && types.Contains(type),
        _ => false,
    };

    /// <summary>The item type a stored value stands for: a whole number, or its text (read as one by the clients).</summary>
    static int? ItemTypeOf(JsonValue value)
    {
        if (value.TryGetValue<double>(out var number)) return number == Math.Floor(number) && Math.Abs(number) < int.MaxValue ? (int)number : null;
        return value.TryGetValue<string>(out var text) && int.TryParse(text.Trim(), out var parsed) ? parsed : null;
    }

    static bool Matches(string[] pattern, IReadOnlyList<string> keys, out string captured)
    {
        captured = "";
        if (keys.Count < pattern.Length) return false;
        for (var i = 0; i < pattern.Length; i++)
        {
            if (pattern[i].StartsWith('$')) captured = keys[i];
            else if (pattern[i] != keys[i]) return false;
        }
        return true;
    }

    bool Holds(string condition, SignedInUser user, string captured) => condition switch
    {
        "owner" => captured.Length > 0 && captured == user.Uid,
        "ownerLowerCase" => captured.Length > 0 && captured == user.Uid.ToLowerInvariant(),
        "staff" => user.Role == Roles.Staff,
        "instructorOfStudent" => user.Role == Roles.Instructor && captured.Length > 0 && InvitesStudent(user.Uid, captured),
        _ => false,
    };

    bool InvitesStudent(string instructorUid, string studentUid)
    {
        var studentEmail = (storage.Read(AccountPaths.User(studentUid)) as JsonObject)?["email"]?.GetValue<string>();
        if (string.IsNullOrEmpty(studentEmail)) return false;
        if (storage.Read($"TestInstructors/{instructorUid}/emailInvites") is not JsonObject invites) return false;
        return invites.Select(i => i.Value as JsonObject).Any(invite =>
            invite?["id"] is JsonValue id && id.TryGetValue<string>(out var idText) && idText == studentUid &&
            invite["email"] is JsonValue email && email.TryGetValue<string>(out var emailText) &&
            string.Equals(emailText.Trim(), studentEmail, StringComparison.OrdinalIgnoreCase));
    }
}
