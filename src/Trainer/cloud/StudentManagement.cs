using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Trainer.Cloud;

/// <summary>
/// An instructor's students in the cloud: reads the instructor record (invites and their count) and sends new
/// invitations typed as a list of addresses. Every read or write failure is silent: the screen keeps what it shows.
/// </summary>
public sealed class StudentManagement : MonoBehaviour
{
    public const string NoStudentsText = "You don't have any students yet";
    public const string OneStudentText = "You have one student";
    static readonly char[] separators = [',', ';', '\0', '\n', ' '];

    public List<string> instructorInvites = [];
    public InputField? studentEmailsText;
    public InputField? emailText;
    public GameObject? customizeEmailCanvas;
    public Text? studentCountText;
    public GameObject? afterInvitePanel;
    public Text? afterInvitePanelText;

    /// <summary>The signed-in instructor's cloud id.</summary>
    public string userId = "";

    public static List<string> ParseEmails(string text) =>
        text.Split(separators, StringSplitOptions.RemoveEmptyEntries).Select(p => p.Trim()).Where(p => p.Length > 0).ToList();

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return false;
        try
        {
            email = Regex.Replace(email, "(@)(.+)$", match => "@" + new IdnMapping().GetAscii(match.Groups[2].Value), RegexOptions.None, TimeSpan.FromMilliseconds(200));
            return Regex.IsMatch(email, @"^[^@\s]+@[^@\s]+\.[^@\s]+$", RegexOptions.IgnoreCase, TimeSpan.FromMilliseconds(250));
        }
        catch (Exception e) when (e is RegexMatchTimeoutException or ArgumentException) { return false; }
    }

    public static string StudentCount(int invites) => invites switch
    {
        0 => NoStudentsText,
        1 => OneStudentText,
        _ => "You have " + invites.ToString(CultureInfo.InvariantCulture) + " students",
    };

    /// <summary>Reads the instructor record; fills <see cref="instructorInvites"/> in the record's order and the count line.</summary>
    public void GetInstructor(string instructorId)
    {
        CloudClient.Database("GET", "/TestInstructors/" + instructorId + ".json", null, text =>
        {
            var invites = (JsonNode.Parse(text) as JsonObject)?["emailInvites"] as JsonObject;
            foreach (var (_, invite) in invites ?? [])
                if (invite?["email"] is JsonValue email && email.TryGetValue<string>(out var address)) instructorInvites.Add(address);
            if (studentCountText != null) studentCountText.text = StudentCount(invites?.Count ?? 0);
        }, _ => { });
    }

    /// <summary>
    /// Sends one invite per new valid address of <see cref="studentEmailsText"/>; the panel counts the requests
    /// sent, before their answers arrive, and lists the addresses that were invalid or already invited.
    /// </summary>
    public void InviteStudents()
    {
        var sent = 0;
        var failed = new List<string>();
        var batch = new List<string>();
        foreach (var address in ParseEmails(studentEmailsText?.text ?? ""))
        {
            if (!IsValidEmail(address) || batch.Contains(address) || instructorInvites.Contains(address)) { failed.Add(address); continue; }
            sent++;
            batch.Add(address);
            instructorInvites.Add(address);
            CloudClient.Database("POST", "/TestInstructors/" + userId + "/emailInvites.json", new JsonObject { ["email"] = address, ["id"] = "" }, _ => { }, _ => { });
        }
        afterInvitePanel?.SetActive(true);
        if (afterInvitePanelText != null) afterInvitePanelText.text = InviteSummary(sent, failed);
    }

    public static string InviteSummary(int sent, IReadOnlyList<string> failed)
    {
        var text = new StringBuilder().Append(sent).Append('/').Append(sent + failed.Count).Append(" invites sent succesfully\n\n");
        if (failed.Count > 0)
        {
            text.Append("These invites have failed:\n");
            foreach (var address in failed) text.Append(address).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Stores the invitation text; closes the customisation panel once the cloud has it.</summary>
    public void SetCustomMessage() =>
        CloudClient.Database("PUT", "/TestInstructors/" + userId + "/emailMessage.json", new JsonObject { ["emailText"] = emailText?.text ?? "" },
            _ => customizeEmailCanvas?.SetActive(false), _ => { });
}
