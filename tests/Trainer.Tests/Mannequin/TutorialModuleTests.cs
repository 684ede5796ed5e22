/*
 * Checks a tutorial module by itself: how a pose becomes a score, how scores and codes are kept in
 * a file per module title, and how a code puts the hint probe back. Module builds the scene
 * objects, and the first host.Step has the module read its file and hide its hints, so a test that
 * needs an existing file writes it before that step. Restart followed by a new module of the same
 * title stands for the next session.
 */
using System.Text;
using Engine;
using Trainer.Mannequin.Tutorial;

namespace Trainer.Tests.Mannequin;

public sealed class TutorialModuleTests : HeadlessFolders
{
    static TutorialModule Module(string title, int bookmarks, float positionWeight = 5, float rotationWeight = 2)
    {
        var module = new GameObject(title).AddComponent<TutorialModule>();
        // Set after AddComponent, and the file's path depends on it, so the module can only read
        // its scores in a later frame.
        module.title = title;
        module.positionWeight = positionWeight;
        module.rotationWeight = rotationWeight;
        for (int i = 0; i < bookmarks; i++)
        {
            var step = new GameObject("Step " + i);
            var bookmark = step.AddComponent<TutorialBookmark>();
            bookmark.descriptionText = "Step " + i;
            bookmark.dummyProbe = new GameObject("Hint " + i);
            step.transform.position = new Vector3(10 * i, 0, 0);
            module.tutorialBookmarks.Add(step);
        }
        return module;
    }

    string ScorePath(string title) => Path.Combine(root, "data", title, TutorialScoreFile.FileName);

    [Theory]
    [InlineData(2f, 10f, 70f)]
    [InlineData(20f, 10f, 0f)]
    [InlineData(0f, 0f, 100f)]
    [InlineData(3f, 0f, 85f)]
    [InlineData(0f, 25f, 50f)]
    public void PoseScore_LosesItsWeightsPerUnitAndDegree_AndStaysWithinZeroToHundred(float distance, float degrees, float expected)
    {
        // The score is 100 - 5 * distance - 2 * degrees, held within 0 and 100: 2 units and 10
        // degrees give 100 - 10 - 20 = 70, while 20 units and 10 degrees come to -20 and give 0.
        var target = Quaternion.Euler(10, 20, 30);
        var probe = target * Quaternion.AngleAxis(degrees, Vector3.up);
        float score = TutorialModule.PoseScore(new Vector3(1, 2, 3) + new Vector3(0, 0, distance), probe, new Vector3(1, 2, 3), target, 5, 2);
        Assert.Equal(expected, score, 2);
    }

    [Fact]
    public void TestCurrentBookmark_StoresTheScoreTruncated_AgainstTheBookmarksWorldPose()
    {
        var module = Module("Truncation", 2, positionWeight: 3, rotationWeight: 0);
        host.Step();
        // Step 1 stands at x = 10, so only the 0.5 in z counts: 100 - 3 * 0.5 = 98.5. The caller
        // gets the fraction, the stored list the whole 98.
        float score = module.TestCurrentBookmark(new Vector3(10, 0, 0.5f), Quaternion.identity, 1);
        Assert.Equal(98.5f, score, 3);
        Assert.Equal(98, module.bookmarkScore[1]);
        Assert.Equal(0, module.bookmarkScore[0]);
    }

    [Fact]
    public void ScoreFile_RoundTripsScoresAndCodes_AcrossARestart()
    {
        var module = Module("Round Trip", 3);
        host.Step();
        // Set in memory only; its return after the restart shows that saving covers the whole list
        // and not just the step being changed.
        module.bookmarkScore[0] = 42;
        var probe = new GameObject("Probe").transform;
        probe.position = new Vector3(1.5f, -2.25f, 3);
        var model = new GameObject("Model").transform;
        var code = module.CreateCodeCurrentBookmark(probe, model, 2);
        module.SetCurrentBookmarkScoreToOneHundred(1);
        Restart();
        var again = Module("Round Trip", 3);
        host.Step();
        Assert.Equal([42, 100, 0], again.bookmarkScore);
        Assert.Equal(["", "", code], again.bookmarkCode);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(ScorePath("Round Trip"))!, "*.tmp*"));
    }

    [Fact]
    public void ScoreFile_WithFewerScoresThanBookmarks_GetsZerosAndEmptyCodesForTheRest()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ScorePath("Short"))!);
        // Two scores for three steps, and no codes at all: both lists must be filled up to the
        // number of steps, since they are indexed by step.
        File.WriteAllText(ScorePath("Short"), "{\"Score\":[80,90]}");
        var module = Module("Short", 3);
        host.Step();
        Assert.Equal([80, 90, 0], module.bookmarkScore);
        Assert.Equal(["", "", ""], module.bookmarkCode);
        Assert.All(module.tutorialBookmarks, b => Assert.False(b.GetComponent<TutorialBookmark>()!.dummyProbe!.activeSelf));
    }

    /// <summary>
    /// Each text is damaged in its own way: cut off, a list instead of an object, a word instead of
    /// a list, a score above 100, and a bare null.
    /// </summary>
    [Theory]
    [InlineData("{\"Score\":[80,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Score\":\"eighty\"}")]
    [InlineData("{\"Score\":[500]}")]
    [InlineData("null")]
    public void ScoreFile_CorruptOrWrongShape_IsMovedAsideWithALogLine_AndTheModuleStartsAtZero(string content)
    {
        var path = ScorePath("Damaged");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var module = Module("Damaged", 2);
        host.Step();
        Assert.Equal([0, 0], module.bookmarkScore);
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains(path));
        // The damaged text is kept word for word in the moved file, and the usual path is left
        // free for a new one.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, TutorialScoreFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ScoreFile_OfATitleWithPathCharacters_StaysInsideTheDataFolder()
    {
        var module = Module("../../escape", 1);
        host.Step();
        var full = Path.GetFullPath(module._filePath);
        // The separator at the end matters: without it, a sibling folder whose name merely begins
        // like the data folder would pass.
        Assert.StartsWith(Path.GetFullPath(DataDir) + Path.DirectorySeparatorChar, full);
        Assert.Equal(TutorialScoreFile.FileName, Path.GetFileName(full));
    }

    [Fact]
    public void BookmarkCode_HoldsTwelveNumbers_AndPlacesTheHintProbeFromTheFirstSix()
    {
        var module = Module("Codes", 1);
        host.Step();
        var probe = new GameObject("Probe").transform;
        probe.position = new Vector3(12.5f, -3, 40);
        probe.eulerAngles = new Vector3(30, 45, 0);
        var model = new GameObject("Model").transform;
        model.position = new Vector3(100, 200, 300);
        var code = module.CreateCodeCurrentBookmark(probe, model, 0);
        // The code is Base64 over UTF-8 text parted by '#'. Parts 0 to 2 hold the probe's position
        // and 6 to 8 the model's, written with a decimal point.
        var numbers = Encoding.UTF8.GetString(Convert.FromBase64String(code)).Split('#');
        Assert.Equal(12, numbers.Length);
        Assert.Equal(["12.5", "-3", "40"], numbers[..3]);
        Assert.Equal(["100", "200", "300"], numbers[6..9]);

        var pose = module.PositionAtCode(code, 0);
        Assert.NotNull(pose);
        var hint = module.Bookmark(0)!.dummyProbe!;
        Assert.True(hint.activeSelf);
        Assert.True((hint.transform.position - probe.position).magnitude < 1e-4f);
        Assert.True(Quaternion.Angle(hint.transform.rotation, probe.rotation) < 0.01f);
        Assert.Equal(TutorialModule.HintProbeScale, hint.transform.localScale);
    }

    [Theory]
    [InlineData("1#2#3#4#5#6#7#8#9#10#11", "11 numbers")]
    [InlineData("1#2#3", "3 numbers")]
    [InlineData("1#2#x#4#5#6#7#8#9#10#11#12", "Number 3")]
    public void PositionAtCode_RefusesACodeThatIsNotTwelveNumbers_WithAMessage_AndLeavesTheHintAlone(string text, string reason)
    {
        var module = Module("Refused", 1);
        host.Step();
        // The message counts the parts from one, so the x at index 2 is reported as Number 3.
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        Assert.Null(module.PositionAtCode(code, 0));
        Assert.False(module.Bookmark(0)!.dummyProbe!.activeSelf);
        Assert.True(host.context.log.Contains(reason, LogType.Warning));
        Assert.False(BookmarkCode.TryRead("not base64!", out _, out _, out var error));
        Assert.Contains("Base64", error);
    }

    [Fact]
    public void ShiftBookmarks_ReparentsEveryStep_KeepingItsWorldPose()
    {
        var module = Module("Shift", 2);
        var parent = new GameObject("Model").transform;
        parent.position = new Vector3(5, 5, 5);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        // ToList copies the positions now; a lazy query would read them after the shift and
        // compare the new ones with themselves.
        var before = module.tutorialBookmarks.Select(b => b.transform.position).ToList();
        module.ShiftBookmarks(parent);
        Assert.All(module.tutorialBookmarks, b => Assert.Same(parent, b.transform.parent));
        for (int i = 0; i < before.Count; i++)
            Assert.True((module.tutorialBookmarks[i].transform.position - before[i]).magnitude < 1e-4f);
    }
}
