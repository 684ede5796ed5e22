using Engine;
using Trainer.SceneControl;
using Trainer.Tests.GameModes;

namespace Trainer.Tests.SceneControl;

/// <summary>Where the 3-D view's camera starts: facing the patient's front, so the probe on the skin is in view.</summary>
public class StartCameraTests
{
    [Theory]
    [InlineData("cardiac-views-training")]
    [InlineData("cardiac-views-test")]
    [InlineData("liver-sweep")]
    public void GameStart_CameraFacesTheFrontOfThePatient(string gameId)
    {
        using var scene = new ModeScene(gameId);
        var camera = ModeScene.Find<CameraController>().transform;

        Assert.True(camera.position.z > 0, $"the camera stands in front of the patient (z = {camera.position.z})");
        Assert.True(camera.forward.z < -0.7f, $"it looks at the patient's front, not down the body's long axis (forward {camera.forward})");
    }
}
