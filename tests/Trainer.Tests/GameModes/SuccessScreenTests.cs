/*
 * Walks the success screen twice on one new configuration folder and records where each visit
 * leads. The first visit must go to the brightness prompt and the second to the module list, so
 * the loop depends on what the first pass stored.
 */
using Engine;
using Trainer.App;
using Trainer.Games.Tutorial;

namespace Trainer.Tests.GameModes;

public class SuccessScreenTests
{
    [Fact]
    public void Release_SendsAFreshInstallationToTheBrightnessPromptOnce_ThenToTheModules()
    {
        var config = Path.Combine(Path.GetTempPath(), "success-" + Guid.NewGuid().ToString("N"));
        using var host = Host.CreateHeadless(configDir: config);
        // The same small factory serves all three names, since only the name of the active scene
        // is checked.
        foreach (var name in new[] { SceneNames.BrightnessPrompter, SceneNames.ModuleSelector, "Success" })
            SceneManager.RegisterScene(name, () => new GameObject("Success Screen").AddComponent<SuccessScreen>());
        string[] visits = new string[2];
        for (int i = 0; i < visits.Length; i++)
        {
            SceneManager.LoadScene("Success");
            host.Step(2);
            Assert.Equal("Success", SceneManager.GetActiveScene().name);
            host.input!.Press(new Vector2(10, 10));
            host.Step(2);
            // Pressing alone must not leave the screen; the release does.
            Assert.Equal("Success", SceneManager.GetActiveScene().name);
            host.input.Release();
            host.Step(2);
            visits[i] = SceneManager.GetActiveScene().name;
        }
        Assert.Equal([SceneNames.BrightnessPrompter, SceneNames.ModuleSelector], visits);
        // The default of 1 would fail here, so the 0 must really have been stored.
        Assert.Equal(0, PlayerPrefs.GetInt(SettingsKeys.FirstTime, 1));
        try { Directory.Delete(config, recursive: true); } catch (IOException) { }
    }
}
