using System.Numerics;
using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>
/// What the B-mode pass reads for one frame: the slice camera's class buffer and where a point of the probe's
/// imaging plane (x across the fan, z along the beam, both in millimetres from the probe face) falls in it and
/// in the patient.
/// </summary>
public sealed class SliceView
{
    /// <summary>Acoustic class id per pixel, row by row.</summary>
    public byte[] classBuffer = [];
    public int width;
    public int height;

    /// <summary>Pixel column = columnOrigin + x · columnPerX + z · columnPerZ (and the same for rows).</summary>
    public float columnOrigin, columnPerX, columnPerZ;
    public float rowOrigin, rowPerX, rowPerZ;

    /// <summary>Patient-space position (mm) of the probe face and the patient-space directions of x and z.</summary>
    public Vector3 patientOrigin;
    public Vector3 patientPerX = Vector3.UnitX;
    public Vector3 patientPerZ = Vector3.UnitZ;

    /// <summary>Medium of every class id (<see cref="AcousticMedia.Count"/> entries).</summary>
    public AcousticMedium[] media = AcousticMedia.CreateTable();

    /// <summary>Lays the class buffer over the fan's bounding rectangle, as the slice camera and the sector's texture coordinates do.</summary>
    public void MapOntoFanRectangle(ScanGeometry geometry)
    {
        var halfWidth = geometry.HalfWidthMm;
        var near = geometry.NearEdgeMm;
        var span = MathF.Max(geometry.rangeMaxMm - near, 1e-6f);
        columnPerX = width / (2 * halfWidth);
        columnPerZ = 0;
        columnOrigin = width * 0.5f;
        rowPerX = 0;
        rowPerZ = height / span;
        rowOrigin = -near * rowPerZ;
    }

    public byte ClassAt(float xMm, float zMm)
    {
        var column = (int)MathF.Floor(columnOrigin + xMm * columnPerX + zMm * columnPerZ);
        var row = (int)MathF.Floor(rowOrigin + xMm * rowPerX + zMm * rowPerZ);
        if ((uint)column >= (uint)width || (uint)row >= (uint)height) return TissueAcoustics.None;
        return classBuffer[row * width + column];
    }
}
