namespace Trainer.Content;

/// <summary>How one attempt at a file ended: whole and in place, worth another try, or not (full disk, refused, cancelled).</summary>
public enum FileTransferOutcome
{
    Done = 0,
    Retry = 1,
    Failed = 2,
}
