using Engine;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// A guided tutorial module: its ordered bookmarks (steps), each bookmark's score and last tested pose, kept in
/// the module's score file. Scores are loaded when the scene starts and written when it ends and whenever a
/// step is set to 100.
/// </summary>
public sealed class TutorialModule : MonoBehaviour
{
    /// <summary>Scale of the hint probe placed at a tested pose.</summary>
    public static readonly Vector3 HintProbeScale = new(0.001f, 0.001f, 0.001f);

    public List<GameObject> tutorialBookmarks = [];
    public List<int> bookmarkScore = [];
    public List<string> bookmarkCode = [];
    public string title = "";
    public float positionWeight;
    public float rotationWeight;
    public string _filePath = "";

    void Start()
    {
        _filePath = TutorialScoreFile.PathFor(title);
        (bookmarkScore, bookmarkCode) = TutorialScoreFile.Read(_filePath);
        for (int i = 0; i < tutorialBookmarks.Count; i++)
        {
            if (bookmarkScore.Count == i) bookmarkScore.Add(0);
            if (bookmarkCode.Count == i) bookmarkCode.Add("");
            Bookmark(i)?.dummyProbe?.SetActive(false);
        }
    }

    void OnDestroy() => Save();

    public TutorialBookmark? Bookmark(int index) =>
        index >= 0 && index < tutorialBookmarks.Count ? tutorialBookmarks[index]?.GetComponent<TutorialBookmark>() : null;

    /// <summary>Writes both lists to the score file (nothing before the module has started).</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(_filePath)) return;
        try { TutorialScoreFile.Write(_filePath, bookmarkScore, bookmarkCode); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The tutorial scores of \"{title}\" could not be written to {_filePath}: {e.Message}");
        }
    }

    /// <summary>Scores the probe pose against bookmark <paramref name="index"/>, stores it truncated and returns it.</summary>
    public float TestCurrentBookmark(Vector3 probePosition, Quaternion probeRotation, int index)
    {
        var target = tutorialBookmarks[index].transform;
        float score = PoseScore(probePosition, probeRotation, target.position, target.rotation, positionWeight, rotationWeight);
        bookmarkScore[index] = (int)score;
        return score;
    }

    /// <summary>
    /// 100 less <paramref name="positionWeightPerUnit"/> per unit of distance and <paramref name="rotationWeightPerDegree"/>
    /// per degree between the two rotations, kept within 0..100.
    /// </summary>
    public static float PoseScore(Vector3 probePosition, Quaternion probeRotation, Vector3 targetPosition, Quaternion targetRotation,
        float positionWeightPerUnit, float rotationWeightPerDegree)
    {
        float distance = (targetPosition - probePosition).magnitude;
        float dot = Mathf.Min(Mathf.Abs(Quaternion.Dot(probeRotation, targetRotation)), 1f);
        float angleDegrees = dot > 0.999999f ? 0f : 2f * Mathf.Acos(dot) * 180f / Mathf.PI;
        return Mathf.Clamp(100f - distance * positionWeightPerUnit - angleDegrees * rotationWeightPerDegree, 0f, 100f);
    }

    public void SetCurrentBookmarkScoreToOneHundred(int index)
    {
        bookmarkScore[index] = 100;
        Save();
    }

    /// <summary>Stores and returns the code of the real probe's and the model's world poses for bookmark <paramref name="index"/>.</summary>
    public string CreateCodeCurrentBookmark(Transform realProbePosition, Transform modelObj, int index)
    {
        var code = BookmarkCode.Create(realProbePosition.position, realProbePosition.eulerAngles, modelObj.position, modelObj.eulerAngles);
        bookmarkCode[index] = code;
        return code;
    }

    /// <summary>
    /// Shows bookmark <paramref name="index"/>'s hint probe at the pose of <paramref name="code"/> and returns that
    /// pose; a code that cannot be read is refused with a log line and nothing moves (null).
    /// </summary>
    public (Vector3 position, Vector3 eulerAngles)? PositionAtCode(string code, int index)
    {
        if (!BookmarkCode.TryRead(code, out var position, out var eulerAngles, out var error))
        {
            Debug.LogWarning($"Bookmark {index + 1} of \"{title}\": {error}");
            return null;
        }
        var hint = Bookmark(index)?.dummyProbe;
        if (hint != null)
        {
            hint.transform.position = position;
            hint.transform.eulerAngles = eulerAngles;
            hint.transform.localScale = HintProbeScale;
            hint.SetActive(true);
        }
        return (position, eulerAngles);
    }

    /// <summary>Makes every bookmark a child of <paramref name="newParent"/>, keeping its world pose.</summary>
    public void ShiftBookmarks(Transform newParent)
    {
        foreach (var bookmark in tutorialBookmarks) bookmark.transform.SetParent(newParent, true);
    }
}
