namespace Trainer.Platform.Phone;

/// <summary>
/// Hands the paired phone's messages from the server's threads to the frame loop: the latest orientation
/// wins, drag steps add up, log lines queue. Safe to use from any thread.
/// </summary>
public sealed class PhoneProbeInbox
{
    public const int MaxQueuedLogLines = 100;

    readonly object gate = new();
    readonly Queue<string> logLines = new();
    bool hasOrientation;
    long orientationNumber;
    double alpha, beta, gamma, dragX, dragY;
    bool recentre;
    bool paired;

    public void Post(PhoneMessage message)
    {
        lock (gate)
        {
            switch (message.kind)
            {
                case PhoneMessageKind.Orientation:
                    hasOrientation = true;
                    orientationNumber++;
                    (alpha, beta, gamma) = (message.alpha, message.beta, message.gamma);
                    break;
                case PhoneMessageKind.Drag:
                    dragX += message.dx;
                    dragY += message.dy;
                    break;
                case PhoneMessageKind.Recentre:
                    recentre = true;
                    break;
            }
        }
    }

    /// <summary>The pairing began or ended; a new phone starts without the old one's orientation.</summary>
    public void SetPaired(bool value)
    {
        lock (gate)
        {
            paired = value;
            hasOrientation = false;
            dragX = dragY = 0;
            recentre = false;
        }
    }

    public void Log(string line)
    {
        lock (gate)
        {
            if (logLines.Count < MaxQueuedLogLines) logLines.Enqueue(line);
        }
    }

    /// <summary>Takes what arrived: the drag sum and the recentre request start again from nothing.</summary>
    public PhoneProbeInput Take()
    {
        lock (gate)
        {
            var input = new PhoneProbeInput(hasOrientation, orientationNumber, alpha, beta, gamma, dragX, dragY, recentre, paired);
            dragX = dragY = 0;
            recentre = false;
            return input;
        }
    }

    /// <summary>Takes the queued log lines.</summary>
    public string[] TakeLogLines()
    {
        lock (gate)
        {
            var lines = logLines.ToArray();
            logLines.Clear();
            return lines;
        }
    }
}
