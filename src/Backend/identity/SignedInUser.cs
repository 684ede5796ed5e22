namespace Backend.Identity;

/// <summary>Who an ID token speaks for. Role is empty for ordinary users, else <see cref="Roles"/>.</summary>
public sealed record SignedInUser(string Uid, string Role);
