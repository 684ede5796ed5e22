using System.Globalization;
using System.Text;
using Engine;

namespace Trainer.Simulation;

/// <summary>
/// View codes: the probe's scene position and rotation as the Base64 form of the UTF-8 text
/// "x#y#z#qx#qy#qz#qw", numbers in the general format with "." as the decimal separator, whatever the culture,
/// so a code shared between learners restores the same pose everywhere. Codes written with "," as the decimal
/// separator are read too. The sector's angle and depth are not part of a code.
/// </summary>
public static class ViewCode
{
    /// <summary>Numbers written with "," as the decimal separator (and no group separator).</summary>
    static readonly NumberFormatInfo CommaDecimals = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = "" };

    public static string Create(Vector3 position, Quaternion rotation)
    {
        // Written straight as UTF-8 into one buffer: the code is made again every frame the probe moves.
        Span<float> values = [position.x, position.y, position.z, rotation.x, rotation.y, rotation.z, rotation.w];
        Span<byte> text = stackalloc byte[7 * 32];
        var length = 0;
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) text[length++] = (byte)'#';
            values[i].TryFormat(text[length..], out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }
        return Convert.ToBase64String(text[..length]);
    }

    /// <summary>Farthest a code may put the probe from the scene origin (mm); every case lies well within it.</summary>
    public const float MaxDistanceMm = 100_000f;

    /// <summary>
    /// The pose in a code; fields after the seventh are ignored. All seven numbers are read before anything is
    /// returned: a code that is not Base64, has fewer than seven fields, a field that is not a finite number, a
    /// position far outside the scene or a zero rotation raises <see cref="FormatException"/> whose message says
    /// which. A rotation that is not of unit length is normalised.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) Read(string code)
    {
        string text;
        try { text = Encoding.UTF8.GetString(Convert.FromBase64String(code.Trim())); }
        catch (FormatException) { throw new FormatException("it is not a Base64 text"); }
        var fields = text.Split('#');
        if (fields.Length < 7) throw new FormatException($"a view code holds seven numbers, this one {fields.Length}");
        var values = new float[7];
        for (var i = 0; i < 7; i++)
        {
            if (!float.TryParse(fields[i], NumberStyles.Float, FormatOf(fields[i]), out values[i]) || !float.IsFinite(values[i]))
                throw new FormatException($"field {i + 1} of the view code, \"{fields[i]}\", is not a finite number");
            if (i < 3 && MathF.Abs(values[i]) > MaxDistanceMm)
                throw new FormatException($"field {i + 1} of the view code, {fields[i]} mm, lies outside the scene");
        }
        return (new Vector3(values[0], values[1], values[2]), UnitRotation(values[3], values[4], values[5], values[6]));
    }

    /// <summary>The rotation scaled to unit length (codes typed or rounded by hand drift from it); a zero one is refused.</summary>
    static Quaternion UnitRotation(double x, double y, double z, double w)
    {
        var length = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (length < 1e-6) throw new FormatException("the rotation of the view code is zero");
        // Codes written by this trainer are unit to float precision: they are taken exactly as written.
        if (Math.Abs(length - 1) < 1e-5) return new Quaternion((float)x, (float)y, (float)z, (float)w);
        return new Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }

    /// <summary>A field with "," and no "." was written where "," is the decimal separator.</summary>
    static IFormatProvider FormatOf(string field) =>
        field.Contains(',') && !field.Contains('.') ? CommaDecimals : CultureInfo.InvariantCulture;
}
