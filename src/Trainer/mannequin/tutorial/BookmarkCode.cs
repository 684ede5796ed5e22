using System.Globalization;
using System.Text;
using Engine;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// A tested probe pose as text a user can copy: the Base64 of the UTF-8 text of twelve numbers joined by "#",
/// the real probe's position and Euler angles, then the model's position and Euler angles.
/// </summary>
public static class BookmarkCode
{
    public const int NumberCount = 12;
    public const char Separator = '#';

    public static string Create(Vector3 probePosition, Vector3 probeEulerAngles, Vector3 modelPosition, Vector3 modelEulerAngles)
    {
        var numbers = new[] { probePosition, probeEulerAngles, modelPosition, modelEulerAngles }
            .SelectMany(v => new[] { v.x, v.y, v.z })
            .Select(n => n.ToString(CultureInfo.InvariantCulture));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Join(Separator, numbers)));
    }

    /// <summary>
    /// The probe position and Euler angles of <paramref name="code"/> (its first six numbers); false with the
    /// reason in <paramref name="error"/> when it is not Base64, holds fewer than twelve numbers or one of them is
    /// not a number.
    /// </summary>
    public static bool TryRead(string code, out Vector3 position, out Vector3 eulerAngles, out string error)
    {
        position = eulerAngles = Vector3.zero;
        string text;
        try { text = Encoding.UTF8.GetString(Convert.FromBase64String(code.Trim())); }
        catch (FormatException)
        {
            error = "The bookmark code is not a valid code (it is not Base64 text).";
            return false;
        }
        var parts = text.Split(Separator);
        if (parts.Length < NumberCount)
        {
            error = $"The bookmark code holds {parts.Length} numbers; a code needs {NumberCount}.";
            return false;
        }
        var numbers = new float[6];
        for (int i = 0; i < numbers.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                error = $"Number {i + 1} of the bookmark code (\"{parts[i]}\") is not a number.";
                return false;
            }
        }
        position = new Vector3(numbers[0], numbers[1], numbers[2]);
        eulerAngles = new Vector3(numbers[3], numbers[4], numbers[5]);
        error = "";
        return true;
    }
}
