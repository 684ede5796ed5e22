namespace Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>
    /// The filter's own mesh: on first access a shared mesh is copied (named "&lt;name&gt; Instance") and the copy
    /// replaces it, so changes to it touch no other object. Setting it is the same as setting <see cref="sharedMesh"/>.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null || ReferenceEquals(sharedMesh.instanceOwner, this)) return sharedMesh;
            var copy = (Mesh)sharedMesh.CloneObject();
            copy.name = sharedMesh.name + " Instance";
            copy.instanceOwner = this;
            sharedMesh = copy;
            return copy;
        }
        set => sharedMesh = value;
    }
}
