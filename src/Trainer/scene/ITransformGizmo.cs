using Engine;

namespace Trainer.SceneControl;

/// <summary>What the desktop view needs of a transform gizmo: the objects it moves and whether it is being dragged.</summary>
public interface ITransformGizmo
{
    bool isDragging { get; }
    void SetTargets(params Transform[] targets);
}
