namespace Desktop.Tests;

/// <summary>
/// Window tests whose steps wait on the window manager's timing (resizes, wheel pinches): they run by themselves,
/// after the classes that run side by side, so the other windows' load does not stretch those waits.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "window tests run alone";
}
