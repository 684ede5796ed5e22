namespace Trainer.SceneControl;

/// <summary>The axis the desktop rotation gizmo turns the probe about: the scene's up, the probe's forward or its right.</summary>
public enum RotationAxe
{
    RotationX = 0,
    RotationY = 1,
    RotationZ = 2,
}
