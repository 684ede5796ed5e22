using System.Text.Json;

namespace Trainer.Platform.Phone;

/// <summary>
/// One message of the phone page, a JSON object with a "type": "pair" (with "code"), "orientation" (the
/// DeviceOrientation angles "alpha", "beta", "gamma" in degrees), "drag" (a touch-drag step "dx", "dy" in CSS
/// pixels, y down) or "recentre". Anything else, or a value out of its range, is refused with the reason.
/// </summary>
public readonly record struct PhoneMessage(PhoneMessageKind kind, string? code, double alpha, double beta, double gamma, double dx, double dy)
{
    public const int MaxLengthBytes = 1024;
    /// <summary>A single drag step larger than this (CSS pixels) is not a finger's.</summary>
    public const double MaxDragStep = 2000;

    public static bool TryParse(string text, out PhoneMessage message, out string problem)
    {
        message = default;
        try
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                return Refuse("it is not an object with a \"type\"", out problem);
            switch (type.GetString())
            {
                case "pair":
                    if (!root.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String)
                        return Refuse("a pairing needs a \"code\" text", out problem);
                    message = new PhoneMessage(PhoneMessageKind.Pair, code.GetString(), 0, 0, 0, 0, 0);
                    break;
                case "orientation":
                    if (!Number(root, "alpha", 0, 360, out var alpha, out problem)
                        || !Number(root, "beta", -180, 180, out var beta, out problem)
                        || !Number(root, "gamma", -90, 90, out var gamma, out problem))
                        return false;
                    message = new PhoneMessage(PhoneMessageKind.Orientation, null, alpha, beta, gamma, 0, 0);
                    break;
                case "drag":
                    if (!Number(root, "dx", -MaxDragStep, MaxDragStep, out var dx, out problem)
                        || !Number(root, "dy", -MaxDragStep, MaxDragStep, out var dy, out problem))
                        return false;
                    message = new PhoneMessage(PhoneMessageKind.Drag, null, 0, 0, 0, dx, dy);
                    break;
                case "recentre":
                    message = new PhoneMessage(PhoneMessageKind.Recentre, null, 0, 0, 0, 0, 0);
                    break;
                default:
                    return Refuse($"the type \"{type.GetString()}\" is unknown", out problem);
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            return Refuse("it is not JSON (" + e.Message + ")", out problem);
        }
    }

    static bool Number(JsonElement root, string name, double min, double max, out double value, out string problem)
    {
        value = 0;
        problem = "";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out value))
            return Refuse($"\"{name}\" is missing or not a number", out problem);
        if (!double.IsFinite(value) || value < min || value > max)
            return Refuse($"\"{name}\" = {value} is outside {min}..{max}", out problem);
        return true;
    }

    static bool Refuse(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
