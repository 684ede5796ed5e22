using Engine.Raylib;

namespace Trainer.Desktop;

/// <summary>The executable's flow: read the command line, check the display, pick the backend, run the frames.</summary>
public static class DesktopApp
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException error)
        {
            errors.WriteLine(error.Message);
            errors.WriteLine();
            errors.WriteLine(CommandLine.Usage);
            return ExitCode.Usage;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            errors.WriteLine($"{problem} {DisplayCheck.Fix}");
            return ExitCode.NoDisplay;
        }
        return ExitCode.Ok;
    }
}
