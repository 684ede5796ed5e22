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
        var text = string.Join("#", new[] { position.x, position.y, position.z, rotation.x, rotation.y, rotation.z, rotation.w }
            .Select(v => v.ToString(CultureInfo.InvariantCulture)));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// The pose in a code; fields after the seventh are ignored. All seven numbers are read before anything is
    /// returned: a code that is not Base64, has fewer than seven fields or a field that is not a number raises
    /// <see cref="FormatException"/> whose message says which.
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
            if (!float.TryParse(fields[i], NumberStyles.Float, FormatOf(fields[i]), out values[i]))
                throw new FormatException($"field {i + 1} of the view code, \"{fields[i]}\", is not a number");
        }
        return (new Vector3(values[0], values[1], values[2]), new Quaternion(values[3], values[4], values[5], values[6]));
    }

    /// <summary>A field with "," and no "." was written where "," is the decimal separator.</summary>
    static IFormatProvider FormatOf(string field) =>
        field.Contains(',') && !field.Contains('.') ? CommaDecimals : CultureInfo.InvariantCulture;
}
