/*
 * Measures the delay between sending a phone orientation message and finishing the frame that
 * shows it. Measure starts the trainer, pairs a WebSocket client with its server, and lets a
 * background task send numbered messages while the calling thread steps frames. The two sides
 * share sentAt, which maps a message's number to its send time; the frame loop looks up the number
 * that the steering last applied. Run sorts the collected latencies and reports two percentiles,
 * then deletes the temporary folder, whether or not the measurement succeeded.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Bench.Harness;
using Engine;
using Trainer.App;
using Trainer.Platform.Phone;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Bench.Phone;

/// <summary>
/// From a phone page's orientation message to the sonogram that shows it: a paired WebSocket client on loopback
/// sends the page's orientation messages at about 40 Hz while the trainer (the torso sandbox, gyro mode) runs
/// its frames at 60 Hz; a message counts as shown at the end of the first frame whose sonogram was made for the
/// pose it gives. Against one frame at 60 Hz.
/// </summary>
public sealed class PhoneBenchmark : IBenchmark
{
    const int Samples = 400;
    const double FrameMicroseconds = 1e6 / 60;
    /// <summary>
    /// At most about 43 messages a second; the time of the send itself and a late timer lower the
    /// rate. The interval is no multiple of the 16.7 ms frame, so messages fall at varying points
    /// within a frame.
    /// </summary>
    const int SendIntervalMs = 23;

    public string Name => "Phone";

    public IEnumerable<Figure> Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "phone-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var latencies = Measure(folder);
            latencies.Sort();
            // Nearest-rank percentile, which needs the list sorted and not empty: with 400 samples
            // the median is index ceil(200) - 1 = 199.
            double Percentile(double p) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(p * latencies.Count) - 1)];
            return
            [
                new Figure($"phone event to sonogram, median of {latencies.Count}", Percentile(0.5), FrameMicroseconds, "us"),
                new Figure($"phone event to sonogram, p99 of {latencies.Count}", Percentile(0.99), FrameMicroseconds, "us"),
            ];
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static List<double> Measure(string folder)
    {
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
        using var host = Host.CreateHeadless(1280, 720, Path.Combine(folder, "config"), Path.Combine(folder, "data"));
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = "sandbox", contentDir = content });
        host.Step(3);
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
        var steering = Engine.Object.FindObjectOfType<PhoneProbeSteering>()!;
        var server = PhoneLink.Ensure().server ?? throw new InvalidOperationException("the phone page did not start");
        visualizer.SetGyroTouchEnabled(true);
        var probe = visualizer.probe!;

        using var phone = new ClientWebSocket();
        phone.ConnectAsync(new Uri($"ws://127.0.0.1:{server.port}{PhoneProbeServer.SocketPath}"), CancellationToken.None).GetAwaiter().GetResult();
        Send(phone, $"{{\"type\":\"pair\",\"code\":\"{server.pairing.code}\"}}").GetAwaiter().GetResult();
        var reply = new byte[256];
        var answer = phone.ReceiveAsync(reply, CancellationToken.None).GetAwaiter().GetResult();
        if (!Encoding.UTF8.GetString(reply, 0, answer.Count).Contains("paired")) throw new InvalidOperationException("the phone was not paired");

        // Concurrent because the sender task writes to it while the frame loop reads.
        var sentAt = new ConcurrentDictionary<long, long>();
        using var stop = new CancellationTokenSource();
        var sender = Task.Run(async () =>
        {
            for (long number = 1; !stop.IsCancellationRequested; number++)
            {
                // Stamped before the send, so that the entry exists by the time a frame can see
                // the message applied.
                sentAt[number] = Stopwatch.GetTimestamp();
                // Beta runs through 0 to 19 degrees and starts again, so two successive messages
                // never give the same pose.
                await Send(phone, $"{{\"type\":\"orientation\",\"alpha\":0,\"beta\":{number % 20},\"gamma\":0}}");
                await Task.Delay(SendIntervalMs);
            }
        });

        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        // Starting at 1 leaves message 1 out of the samples; the first one counted is number 2 or
        // later.
        long shown = 1, frame = 0;
        while (latencies.Count < Samples && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            // Due times are counted from the clock's start, not from the previous frame, so one
            // late frame does not shift the schedule: frame 60 is due at 1 s however long the
            // earlier ones took.
            var due = TimeSpan.FromMicroseconds(++frame * FrameMicroseconds);
            while (clock.Elapsed < due) Thread.Sleep(TimeSpan.FromMilliseconds(0.5));
            host.Step();
            long applied = steering.appliedOrientationNumber;
            // Counts a message once, and only when the simulator's probe direction equals the
            // probe's current one, so a sonogram made for an older pose is not taken for this
            // message. When several messages arrive between two frames, only the last applied is
            // sampled.
            if (applied <= shown || simulator.probeForward != probe.forward || !sentAt.TryGetValue(applied, out var sent)) continue;
            latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMicroseconds);
            shown = applied;
        }
        stop.Cancel();
        // Waits for the sender to leave its loop before the socket is disposed, and rethrows any
        // error it met.
        sender.GetAwaiter().GetResult();
        if (latencies.Count == 0) throw new InvalidOperationException("no phone message reached the sonogram");
        return latencies;
    }

    static Task Send(ClientWebSocket phone, string json) =>
        phone.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
}
