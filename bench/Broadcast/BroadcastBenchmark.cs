/*
 * Measures three things in turn: the learner's frame rate with and without streaming, then the
 * JPEG path, then the H.264 path when ffmpeg is installed. Both paths run through the same
 * hand-over loop in Stream, which sees them as an ILink and gets picture numbers back through a
 * callback. The number stamped into the pixels is the key that joins an arrival to its hand-over
 * time, and both times come from one stopwatch. Arrivals are reported from a link's background
 * task, so the list they go into is locked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bench.Harness;
using Engine;
using Trainer.Broadcast;
using Trainer.Case;
using Trainer.Simulation;

namespace Bench.Broadcast;

/// <summary>
/// Streaming a 1280 × 720 view: what it costs the learner's frame loop (a probe sweep over the torso with the
/// whole screen streamed to a paired receiver, against the same sweep not streaming), and what a receiver gets
/// with the trainer's JPEG stream over loopback TCP against H.264 (Debian's ffmpeg, libx264 ultrafast with
/// zero latency, encoder and decoder processes joined by a pipe): pictures received per second and
/// glass-to-glass latency, from the frame loop handing a picture over to the receiver holding its decoded
/// pixels. Pictures are handed over at 60 per second, each numbered in black and white blocks in its top rows,
/// so that the receiver knows which picture it decoded; a picture not yet encoded is replaced by a newer one
/// on both paths.
/// </summary>
public sealed class BroadcastBenchmark : IBenchmark
{
    const int Width = 1280, Height = 720, Quality = 75;
    const int HandOverHz = 60;
    /// <summary>
    /// Sixteen bits in blocks of 16 pixels take 256 of the 1280 columns. About 360 pictures are
    /// handed over in six seconds, far below the 65,536 numbers the stamp can hold.
    /// </summary>
    const int StampBits = 16, StampBlock = 16;
    /// <summary>
    /// Pictures handed over during the warm-up travel like the others but are left out of the rate
    /// and the latency.
    /// </summary>
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1), Window = TimeSpan.FromSeconds(5);
    const int SweepFrames = 240;

    public string Name => "Broadcast";

    /// <summary>
    /// The figures are produced lazily, so a measurement runs when the caller asks for the next
    /// figure. The order matters: the rate without streaming is the baseline for JPEG, and the JPEG
    /// result is the baseline for H.264.
    /// </summary>
    public IEnumerable<Figure> Run()
    {
        var (alone, streaming) = LearnerFrameRates();
        yield return new Figure("Broadcast: learner frames/s streaming its 1280x720 screen vs not streaming", streaming, alone, "frames/s");
        var jpeg = Stream(JpegLink);
        yield return new Figure("Broadcast: JPEG pictures/s received at 1280x720 vs the learner's own frame rate", jpeg.picturesPerSecond, alone, "frames/s");
        yield return new Figure("Broadcast: JPEG glass-to-glass latency vs one learner frame", jpeg.latencyMs, 1000 / alone, "ms");
        // The raw picture is 1280 × 720 × 3 bytes, which is 2700 KiB.
        yield return new Figure("Broadcast: JPEG kilobytes per picture vs the raw RGB picture", jpeg.kilobytesPerPicture, Width * Height * 3 / 1024.0, "KiB");
        if (!File.Exists("/usr/bin/ffmpeg"))
        {
            Console.Error.WriteLine("Broadcast: no /usr/bin/ffmpeg, so no H.264 figures");
            yield break;
        }
        var h264 = Stream(H264Link);
        yield return new Figure("Broadcast: H.264 pictures/s received at 1280x720 vs JPEG", h264.picturesPerSecond, jpeg.picturesPerSecond, "frames/s");
        yield return new Figure("Broadcast: H.264 glass-to-glass latency vs JPEG", h264.latencyMs, jpeg.latencyMs, "ms");
        yield return new Figure("Broadcast: H.264 kilobytes per picture vs JPEG", h264.kilobytesPerPicture, jpeg.kilobytesPerPicture, "KiB");
    }

    /// <summary>Frames per second of a headless probe sweep over the torso, alone and while its screen streams to a paired receiver.</summary>
    static (double alone, double streaming) LearnerFrameRates()
    {
        using var host = Host.CreateHeadless(Width, Height);
        var ctData = CaseLoader.Load(Path.Combine(ContentFolders.Generated(), "adult-torso.case.json"));
        var rig = SimulatorRig.Build(RulelessGame.For(ctData));
        // The sweep swings around the first bookmark's pose, so the case must have at least one
        // bookmark.
        var view = ctData.bookmarks!.transform.GetChild(0);
        var frame = 0;
        void Sweep()
        {
            // A step of 0.05 radians makes one swing last about 126 frames, so 240 timed frames
            // cover nearly two. The counter is not reset between the two measurements; the second
            // carries on from frame 260.
            var t = frame++ * 0.05f;
            rig.probe.transform.SetPositionAndRotation(view.position + view.up * (10f * MathF.Sin(t)), view.rotation);
            host.Step();
        }
        double FramesPerSecond()
        {
            // Twenty untimed steps keep start-up work out of the measured rate.
            for (var i = 0; i < 20; i++) Sweep();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < SweepFrames; i++) Sweep();
            return SweepFrames / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        // This has to be measured before the streaming device exists, as the same host and scene
        // serve both runs.
        var alone = FramesPerSecond();

        var device = new GameObject("Streaming device");
        // The object stays inactive until its rate, quality, encoder and ports are assigned, so
        // activation finds the final values.
        device.SetActive(false);
        var encoder = device.AddComponent<StreamEncoder>();
        (encoder.streamFPS, encoder.quality) = (HandOverHz, Quality);
        var capture = device.AddComponent<StreamCapture>();
        (capture.encoder, capture.port, capture.viewerPort) = (encoder, 0, 0);
        // The sender is read right after this, so activation must have created it. The port was
        // given as 0, which is why the receiver asks the sender for its real end point.
        device.SetActive(true);
        using var receiver = new TcpClient();
        receiver.Connect(IPAddress.Loopback, capture.sender!.localEndPoint.Port);
        var stream = receiver.GetStream();
        stream.Write(StreamProtocol.Handshake(capture.sender.pairingCode));
        // The receiver sends its pairing code and blocks for a one-byte answer. Going on after a
        // refusal would measure a run without a viewer.
        if (stream.ReadByte() != StreamProtocol.Accepted)
            throw new InvalidOperationException("the benchmark's receiver was refused");
        using var stop = new CancellationTokenSource();
        // Pictures are read and decoded in the background so that the socket keeps being emptied
        // while the main thread steps frames. The decoding runs in this same process, so its load
        // is part of the streaming figure. A null picture ends the loop, as do the exceptions that
        // shutting down provokes.
        var draining = Task.Run(async () =>
        {
            try
            {
                while (await StreamProtocol.ReadFrameAsync(stream, stop.Token) is { } picture)
                    StreamFrameCodec.DecodeJpeg(picture, out _);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
        });
        var streaming = FramesPerSecond();
        // The count is taken before shutdown begins and checked afterwards, once everything has
        // been stopped.
        var sent = capture.sender.framesSent;
        // Cancelling and closing the socket release a pending read, so the wait for the draining
        // task can end soon.
        stop.Cancel();
        receiver.Close();
        device.SetActive(false);
        draining.Wait(TimeSpan.FromSeconds(5));
        // Without this check two runs that both streamed nothing would pass for a comparison.
        if (sent == 0)
            throw new InvalidOperationException("the learner's screen was never streamed");
        return (alone, streaming);
    }

    /// <summary>A way pictures travel: takes hand-overs (rows bottom first) and reports decoded pictures' numbers.</summary>
    interface ILink : IDisposable
    {
        /// <summary>
        /// The link may keep the array after the call returns, so the caller must not write to it
        /// again. Stream hands over a fresh clone for this reason.
        /// </summary>
        void HandOver(Color32[] bottomUpPixels);

        /// <summary>Bytes that travelled from sender to receiver so far.</summary>
        long bytesSent { get; }
    }

    /// <summary>
    /// The latency is the median. The kilobytes are averaged over every arrival, warm-up included.
    /// </summary>
    sealed record Result(double picturesPerSecond, double latencyMs, double kilobytesPerPicture);

    /// <summary>Hands numbered pictures over at 60 per second and times their arrival at the receiver.</summary>
    static Result Stream(Func<Action<int>, ILink> open)
    {
        // Indexed by picture number: the stopwatch ticks at hand-over, or zero for a number not
        // handed over.
        var handedOver = new long[1 << StampBits];
        var arrivals = new List<(int number, long at)>();
        var gate = new object();
        // One clock times both ends, so a latency is a plain difference and needs no
        // synchronisation between clocks.
        var clock = Stopwatch.StartNew();
        long bytes;
        // The callback runs on the link's receiving task while this thread hands pictures over,
        // hence the lock. Leaving the block disposes the link, which stops the receiver before the
        // results are worked out.
        using (var link = open(number =>
        {
            lock (gate) arrivals.Add((number, clock.ElapsedTicks));
        }))
        {
            // Four different backdrops are built before pacing starts, so successive pictures
            // differ without the cost of drawing them in the loop.
            var pictures = Enumerable.Range(0, 4).Select(Backdrop).ToArray();
            var number = 0;
            var next = clock.Elapsed;
            while (clock.Elapsed < WarmUp + Window)
            {
                // The clone keeps the stamp off the shared backdrop and leaves the link an array
                // that nobody else changes.
                var picture = (Color32[])pictures[number % pictures.Length].Clone();
                Stamp(picture, number);
                // The time is stored before the hand-over, so an arrival cannot find its entry
                // still empty.
                handedOver[number] = clock.ElapsedTicks;
                link.HandOver(picture);
                number++;
                // The schedule advances by a fixed 16.7 ms instead of sleeping that long after
                // each picture. A late picture shortens the next sleep, or skips it, and the
                // average stays at 60 per second.
                next += TimeSpan.FromSeconds(1.0 / HandOverHz);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            // Pictures still on their way get half a second to arrive. The byte count is then read
            // while the link is still open.
            Thread.Sleep(500);
            bytes = link.bytesSent;
        }
        var warmTicks = WarmUp.TotalSeconds * Stopwatch.Frequency;
        List<(int number, long at)> counted;
        // Pictures are chosen by when they were handed over, not by when they arrived. A stamp
        // misread as an unused number finds a zero entry and is dropped.
        lock (gate) counted = arrivals.Where(a => handedOver[a.number] >= warmTicks && handedOver[a.number] > 0).ToList();
        if (counted.Count == 0)
            throw new InvalidOperationException("no picture arrived");
        // Stopwatch ticks become milliseconds, sorted so that the middle element is the median.
        var latencies = counted.Select(a => (a.at - handedOver[a.number]) * 1000.0 / Stopwatch.Frequency).Order().ToList();
        // The rate is taken over the hand-over times of the pictures that arrived, so the closing
        // half second of waiting does not dilute it.
        var firstHandOver = counted.Min(a => handedOver[a.number]);
        var lastHandOver = counted.Max(a => handedOver[a.number]);
        // At least one tick, so a single arrival does not divide by zero; its rate comes out as 0.
        var span = Math.Max(1, lastHandOver - firstHandOver) / (double)Stopwatch.Frequency;
        int arrived;
        // Warm-up arrivals count here because their bytes are in the total too.
        lock (gate) arrived = arrivals.Count;
        // Pictures are divided into intervals: 301 arrivals spanning 5 seconds have 300 intervals
        // between them, which gives 60 per second.
        return new Result((counted.Count - 1) / span, latencies[latencies.Count / 2], bytes / 1024.0 / Math.Max(1, arrived));
    }

    /// <summary>The trainer's own path: the stream sender to a paired receiver over loopback TCP, JPEG decoded there.</summary>
    static ILink JpegLink(Action<int> arrived) => new JpegStreamLink(arrived);

    sealed class JpegStreamLink : ILink
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the receiver reads from the sender's end
        /// point.
        /// </summary>
        readonly StreamSender sender = new(0, IPAddress.Loopback);
        readonly TcpClient receiver = new();
        readonly CancellationTokenSource stop = new();
        readonly Task receiving;

        /// <summary>
        /// Pairing is finished synchronously before the receiving task starts, so that task finds
        /// nothing but pictures on the stream.
        /// </summary>
        public JpegStreamLink(Action<int> arrived)
        {
            receiver.Connect(sender.localEndPoint);
            var stream = receiver.GetStream();
            stream.Write(StreamProtocol.Handshake(sender.pairingCode));
            if (stream.ReadByte() != StreamProtocol.Accepted)
                throw new InvalidOperationException("the benchmark's receiver was refused");
            receiving = Task.Run(async () =>
            {
                try
                {
                    while (await StreamProtocol.ReadFrameAsync(stream, stop.Token) is { } jpeg)
                    {
                        Interlocked.Add(ref received, jpeg.Length + 4);
                        // A picture that cannot be decoded throws an exception the filter below
                        // does not catch. It ends the task and surfaces when Dispose waits for it.
                        var picture = StreamFrameCodec.DecodeJpeg(jpeg, out var error) ?? throw new InvalidDataException(error);
                        var pixels = picture.GetPixels32();
                        // Decoded rows run bottom first, so the row is flipped: stamp row 8 from
                        // the top is row 711 of the array.
                        arrived(ReadStamp((x, topRow) => pixels[(Height - 1 - topRow) * Width + x].g));
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            });
            // Waits for the sender to report that it is streaming, so that hand-overs do not begin
            // before the receiver counts as connected.
            SpinWait.SpinUntil(() => sender.isStreaming, TimeSpan.FromSeconds(10));
        }

        long received;

        /// <summary>
        /// Counted at the receiving end, on another thread, hence the interlocked read.
        /// </summary>
        public long bytesSent => Interlocked.Read(ref received);

        public void HandOver(Color32[] bottomUpPixels) => sender.SendFrame(bottomUpPixels, Width, Height, Quality);

        public void Dispose()
        {
            // The read is cancelled and both sockets are closed before the wait, since the
            // receiving task would otherwise stay blocked on the next picture.
            stop.Cancel();
            receiver.Dispose();
            sender.Dispose();
            receiving.Wait(TimeSpan.FromSeconds(5));
        }
    }

    static ILink H264Link(Action<int> arrived) => new H264PipeLink(arrived);

    /// <summary>
    /// H.264 in real time: raw RGBA into an ffmpeg libx264 encoder (ultrafast, zero latency), its stream into a
    /// second ffmpeg decoding back to raw RGBA. A writer takes only the latest hand-over, as the stream sender does.
    /// </summary>
    sealed class H264PipeLink : ILink
    {
        readonly Process encoder, decoder;
        readonly Task pumping, reading, writing;
        /// <summary>
        /// With a maximum of one, the semaphore acts as a flag: several hand-overs during one slow
        /// write leave a single wake-up.
        /// </summary>
        readonly SemaphoreSlim waiting = new(0, 1);
        readonly object gate = new();
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Guarded by the gate. Null means the writer has already taken the last hand-over.
        /// </summary>
        Color32[]? latest;

        public H264PipeLink(Action<int> arrived)
        {
            // Raw video has no headers, so the size and pixel format given here must match the
            // 1280 × 720 × 4 bytes the writer sends per picture. The -g value of 60 allows at most
            // 60 pictures from one key frame to the next, about a second.
            encoder = Start($"-f rawvideo -pix_fmt rgba -s {Width}x{Height} -framerate {HandOverHz} -i - -c:v libx264 -preset ultrafast -tune zerolatency -g {HandOverHz} -f h264 -");
            // Minimal probing and no input buffering keep the decoder from holding pictures back,
            // which would show up as latency.
            decoder = Start("-probesize 32 -analyzeduration 0 -fflags nobuffer -flags low_delay -f h264 -i - -f rawvideo -pix_fmt rgba -");
            // Carries the encoded stream between the processes and counts it on the way. A read of
            // zero bytes means the encoder has finished; closing the decoder's input then lets it
            // finish too.
            pumping = Task.Run(async () =>
            {
                var buffer = new byte[4096];
                var from = encoder.StandardOutput.BaseStream;
                var to = decoder.StandardInput.BaseStream;
                try
                {
                    int count;
                    while ((count = await from.ReadAsync(buffer)) > 0)
                    {
                        await to.WriteAsync(buffer.AsMemory(0, count));
                        // Flushing each piece passes the end of a picture on without waiting for
                        // more data.
                        await to.FlushAsync();
                        Interlocked.Add(ref pumped, count);
                    }
                }
                catch (IOException) { }
                finally { decoder.StandardInput.Close(); }
            });
            reading = Task.Run(() =>
            {
                var frame = new byte[Width * Height * 4];
                var output = decoder.StandardOutput.BaseStream;
                try
                {
                    while (true)
                    {
                        // A pipe can return part of a picture, so the read continues until a whole
                        // one is there. The end of the stream throws, and that is how this loop
                        // ends.
                        output.ReadExactly(frame);
                        // These rows run top first, so no flip is needed. Offset 1 in each
                        // four-byte pixel is green.
                        arrived(ReadStamp((x, topRow) => frame[(topRow * Width + x) * 4 + 1]));
                    }
                }
                catch (EndOfStreamException) { }
                catch (IOException) { }
            });
            writing = Task.Run(async () =>
            {
                // One buffer serves for all pictures, because each write is awaited before the
                // next picture is copied in.
                var raw = new byte[Width * Height * 4];
                var input = encoder.StandardInput.BaseStream;
                try
                {
                    while (true)
                    {
                        await waiting.WaitAsync(stop.Token);
                        Color32[] picture;
                        lock (gate)
                        {
                            // A wake-up can find nothing. If a second picture replaces the first
                            // after the writer woke but before it took the lock, the writer takes
                            // the second, and the wake-up that came with it finds null.
                            if (latest == null) continue;
                            (picture, latest) = (latest, null);
                        }
                        for (var row = 0; row < Height; row++)
                        {
                            // Flips the picture to top row first: output row 0 comes from array
                            // row 719. The bytes are copied as they lie in memory, so the pixel
                            // struct must be laid out as red, green, blue, alpha.
                            var source = System.Runtime.InteropServices.MemoryMarshal.AsBytes(picture.AsSpan((Height - 1 - row) * Width, Width));
                            source.CopyTo(raw.AsSpan(row * Width * 4));
                        }
                        // While the encoder is busy this write waits, and newer hand-overs replace
                        // each other in the meantime.
                        await input.WriteAsync(raw, stop.Token);
                        await input.FlushAsync(stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                finally { encoder.StandardInput.Close(); }
            });
        }

        /// <summary>
        /// Standard error is not redirected, so ffmpeg's own error messages reach the console.
        /// </summary>
        static Process Start(string arguments)
        {
            var process = Process.Start(new ProcessStartInfo("/usr/bin/ffmpeg", "-hide_banner -loglevel error " + arguments)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("ffmpeg did not start");
            return process;
        }

        long pumped;

        public long bytesSent => Interlocked.Read(ref pumped);

        public void HandOver(Color32[] bottomUpPixels)
        {
            // The picture is stored before the release, so a writer that wakes finds it. If a
            // wake-up is already pending no other is needed, as the writer will take the newer
            // picture.
            lock (gate) latest = bottomUpPixels;
            if (waiting.CurrentCount == 0)
                try { waiting.Release(); } catch (SemaphoreFullException) { }
        }

        public void Dispose()
        {
            // Shutdown runs down the chain: the cancelled writer closes the encoder's input, the
            // encoder ends, the pump closes the decoder's input, and the reader reaches the end of
            // its stream. Killing is kept for a process that is still running after the waits.
            stop.Cancel();
            writing.Wait(TimeSpan.FromSeconds(5));
            Task.WaitAll([pumping, reading], TimeSpan.FromSeconds(10));
            foreach (var process in new[] { encoder, decoder })
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit();
                process.Dispose();
            }
        }
    }

    /// <summary>A view-like picture: smooth panels and a speckled fan that differs from one variant to the next.</summary>
    static Color32[] Backdrop(int variant)
    {
        // A fixed seed per variant gives the same pictures on every run.
        var random = new Random(variant + 1);
        var pixels = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // The fan is centred on column 960 and narrows towards the top, since row 0 is the
                // bottom. Its half-width is 360 at row 0, where the left edge is cut off at column
                // 640, and 0 at row 719.
                var inFan = x >= Width / 2 && Math.Abs(x - Width * 3 / 4) < (Height - y) / 2;
                // Random greys are hard to compress and the gradients are easy, so the picture
                // exercises both. The gradients peak at 93 and 99, well within a byte.
                pixels[y * Width + x] = inFan
                    ? Grey((byte)random.Next(0, 200))
                    : new Color32((byte)(30 + x / 20), (byte)(40 + y / 12), 60, 255);
            }
        return pixels;
    }

    static Color32 Grey(byte value) => new(value, value, value, 255);

    /// <summary>Writes the picture's number as black and white blocks across the top rows (rows bottom first in the buffer).</summary>
    static void Stamp(Color32[] bottomUpPixels, int number)
    {
        for (var bit = 0; bit < StampBits; bit++)
        {
            // The lowest bit is leftmost. Number 5 has bits 0 and 2 set, so columns 0–15 and 32–47
            // are white.
            var colour = Grey(((number >> bit) & 1) == 1 ? (byte)255 : (byte)0);
            for (var topRow = 0; topRow < StampBlock; topRow++)
                bottomUpPixels.AsSpan((Height - 1 - topRow) * Width + bit * StampBlock, StampBlock).Fill(colour);
        }
    }

    /// <summary>The number stamped into a decoded picture, read at each block's centre (x, row from the top).</summary>
    static int ReadStamp(Func<int, int, byte> green)
    {
        var number = 0;
        // Sampling at the centre, 8 pixels in from the block's edges, and splitting at 128
        // tolerates the blur and colour shifts of lossy compression.
        for (var bit = 0; bit < StampBits; bit++)
            if (green(bit * StampBlock + StampBlock / 2, StampBlock / 2) > 128)
                number |= 1 << bit;
        return number;
    }
}
