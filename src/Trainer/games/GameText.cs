namespace Trainer.Games;

/// <summary>Text helpers of the game screens.</summary>
public static class GameText
{
    /// <summary>The number with its English ordinal suffix (1st, 2nd, 3rd, 4th, 11th, 21st); numbers up to 0 stay plain.</summary>
    public static string AddOrdinal(int num)
    {
        if (num <= 0) return num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var suffix = (num % 100) switch
        {
            11 or 12 or 13 => "th",
            _ => (num % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" },
        };
        return num.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>A UTC time as the learner's local date, "3 Dec 2026".</summary>
    public static string ShortDate(DateTime utc) => utc.ToLocalTime().ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture);
}
