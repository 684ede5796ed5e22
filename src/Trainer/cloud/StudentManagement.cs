using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Trainer.Cloud;

/// <summary>
/// An instructor's students in the cloud: reads the instructor record (one row per invite, with the student's
/// last login and overall score once they have a cloud id) and sends new invitations typed as a list of addresses. Every read or write failure is silent (the screen keeps what it
/// shows) except a sign-in that ran out, which the count line reports: nothing here works until the instructor signs in again.
/// </summary>
public sealed class StudentManagement : MonoBehaviour
{
    public const string NoStudentsText = "You don't have any students yet";
    public const string OneStudentText = "You have one student";
    static readonly char[] separators = [',', ';', '\0', '\n', ' '];

    public const float RowHeight = 64;
    public const string LastLoginPath = "Right/Last Login";
    public const string OverallScorePath = "Right/Overall Score";

    public List<string> instructorInvites = [];
    public InputField? studentEmailsText;
    public RectTransform? studentPanel;
    public GameObject? studentRow;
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

    void Start()
    {
        if (userId.Length == 0) userId = FindObjectOfType<Trainer.Games.DataRepository>()?.firebaseUserId ?? "";
        if (userId.Length > 0) GetInstructor(userId);
    }

    /// <summary>Reads the instructor record; fills <see cref="instructorInvites"/> and one row per invite in the record's order, and the count line.</summary>
    public void GetInstructor(string instructorId)
    {
        CloudClient.Database("GET", "/TestInstructors/" + instructorId + ".json", null, text =>
        {
            var invites = (JsonNode.Parse(text) as JsonObject)?["emailInvites"] as JsonObject;
            foreach (var (key, invite) in invites ?? [])
            {
                if (invite?["email"] is not JsonValue email || !email.TryGetValue<string>(out var address)) continue;
                instructorInvites.Add(address);
                AddEmailToList(address, key, invite["id"] is JsonValue id && id.TryGetValue<string>(out var student) ? student : "");
            }
            if (studentCountText != null) studentCountText.text = StudentCount(invites?.Count ?? 0);
        }, ShowIfSignedOut);
    }

    /// <summary>
    /// Adds a row (first in the list) showing the address, named after the invite's key, whose button deletes the
    /// invite; for a student with a cloud id it then shows their last login and overall score as they arrive.
    /// </summary>
    public void AddEmailToList(string email, string id, string studentId)
    {
        if (studentRow == null || studentPanel == null) return;
        var row = Instantiate(studentRow, studentPanel, false);
        row.name = id;
        row.SetActive(true);
        row.transform.SetAsFirstSibling();
        var address = row.transform.Find("Email")?.GetComponent<Text>();
        if (address != null) address.text = email;
        row.transform.Find("Delete Button")?.GetComponent<Button>()?.onClick.AddListener(() => DeleteEmailFromList(id, email));
        LayOutRows();
        if (studentId.Length == 0) return;
        CloudClient.Database("GET", "/Results/" + studentId + "/UserProgress.json", null, text =>
        {
            if (row.transform.Find(LastLoginPath)?.GetComponent<Text>() is { } label && Field(text, "lastLogin") is JsonValue value && value.TryGetValue<string>(out var when))
                label.text = "<color=grey>Last Login: </color>" + Plain(when);
        }, ShowIfSignedOut);
        CloudClient.Database("GET", "/Results/" + studentId + "/OverallScore.json", null, text =>
        {
            if (row.transform.Find(OverallScorePath)?.GetComponent<Text>() is { } label && Field(text, "overallScore") is JsonValue value && value.TryGetValue<double>(out var score))
                label.text = "<color=grey>Overall Score: </color>" + ScorePercent(score).ToString(CultureInfo.InvariantCulture) + "%";
        }, ShowIfSignedOut);
    }

    void ShowIfSignedOut(string failure)
    {
        if (failure == CloudClient.SignedOutMessage && studentCountText != null) studentCountText.text = failure;
    }

    /// <summary>An overall score as a whole percentage, the fraction dropped (0.857 is 85).</summary>
    public static int ScorePercent(double overallScore) => (int)((float)overallScore * 100f);

    static JsonNode? Field(string json, string key) => (JsonNode.Parse(json) as JsonObject)?[key];

    /// <summary>Text a student wrote, with the angle brackets that would start markup taken out.</summary>
    static string Plain(string text) => text.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);

    /// <summary>Deletes the invite; once the cloud confirms, its address and row go.</summary>
    public void DeleteEmailFromList(string id, string email) =>
        CloudClient.Database("DELETE", "/TestInstructors/" + userId + "/emailInvites/" + id + ".json", null, _ =>
        {
            instructorInvites.Remove(email);
            var row = studentPanel?.Find(id)?.gameObject;
            if (row == null) return;
            row.SetActive(false);
            Destroy(row);
            LayOutRows();
        }, ShowIfSignedOut);

    /// <summary>
    /// Stacks the shown rows from the top, first row first, and sizes the list to them for scrolling; the count line
    /// follows the rows, so invites and deletions confirmed later keep it true.
    /// </summary>
    void LayOutRows()
    {
        if (studentPanel == null) return;
        float top = 0;
        var rows = 0;
        foreach (Transform child in studentPanel)
        {
            if (!child.gameObject.activeSelf) continue;
            child.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -top);
            top += RowHeight + 8;
            rows++;
        }
        studentPanel.sizeDelta = new Vector2(studentPanel.sizeDelta.x, top);
        if (studentCountText != null) studentCountText.text = StudentCount(rows);
    }

    public void OpenEmailCusomizationPanel() => customizeEmailCanvas?.SetActive(true);

    public void CloseEmailCustomizationPanel() => customizeEmailCanvas?.SetActive(false);

    public void CloseAfterInvitePanel() => afterInvitePanel?.SetActive(false);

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
            CloudClient.Database("POST", "/TestInstructors/" + userId + "/emailInvites.json", new JsonObject { ["email"] = address, ["id"] = "" }, text =>
            {
                if (Field(text, "name") is JsonValue key && key.TryGetValue<string>(out var name)) AddEmailToList(address, name, "");
            }, ShowIfSignedOut);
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
            _ => customizeEmailCanvas?.SetActive(false), ShowIfSignedOut);
}
