using Engine;

namespace Trainer.Case;

/// <summary>
/// The two levels of detail of a case mesh. The object's <see cref="MeshFilter"/> shows <see cref="displayMesh"/>
/// (decimated, so the whole visible patient stays within a few tens of thousands of triangles in the 3-D view);
/// slicing and ray casts use <see cref="fullMesh"/>. Both are closed surfaces of the same solid.
/// </summary>
public class TissueGeometry : MonoBehaviour
{
    public Mesh? fullMesh;
    public Mesh? displayMesh;
}
