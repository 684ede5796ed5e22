namespace Backend.Database;

/// <summary>
/// One entry of the rules file: a path pattern ("Results/$uid", where "$name" matches any one key and names it) and
/// the conditions, any one of which grants reading or writing at the path and everything below it.
/// </summary>
public sealed class AccessRule
{
    public string path { get; set; } = "";
    public string[] read { get; set; } = [];
    public string[] write { get; set; } = [];

    /// <summary>
    /// Chat item types ("itemType") that only support staff may write at the path or below it: a reply from support
    /// is an item of its own type, so a user writing one into their own channel would put words in support's mouth.
    /// </summary>
    public int[] staffItemTypes { get; set; } = [];
}
