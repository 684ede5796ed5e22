namespace Trainer.Desktop;

/// <summary>The process exit codes of the trainer.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
}
