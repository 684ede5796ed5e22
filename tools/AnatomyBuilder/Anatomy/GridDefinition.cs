using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>A label grid's placement: cell (i, j, k) spans origin + (i, j, k)·spacing to one spacing more.</summary>
public readonly record struct GridDefinition(Vec3 origin, double spacingMm, int sizeX, int sizeY, int sizeZ)
{
    public static GridDefinition Covering(Box3 box, double spacingMm) => new(box.min, spacingMm,
        (int)Math.Ceiling(box.Size.x / spacingMm), (int)Math.Ceiling(box.Size.y / spacingMm), (int)Math.Ceiling(box.Size.z / spacingMm));

    public int CellCount => sizeX * sizeY * sizeZ;
    public int Index(int i, int j, int k) => (k * sizeY + j) * sizeX + i;
    public Vec3 CellCenter(int i, int j, int k) => origin + new Vec3(i + 0.5, j + 0.5, k + 0.5) * spacingMm;
}
