namespace Backend.Identity;

/// <summary>Roles that only the admin command line gives; sign-up always makes an ordinary user.</summary>
public static class Roles
{
    public const string User = "";
    public const string Instructor = "instructor";
    public const string Staff = "staff";

    public static bool IsKnown(string role) => role is User or Instructor or Staff;
}
