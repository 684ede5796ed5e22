/*
 * Turns the argument list into one DesktopOptions value, or throws UsageException with a message
 * naming what is wrong. Parse makes a single pass from left to right: the text after an option
 * goes through a small parser for its kind (server, port, path and so on), and the result replaces
 * one or more properties in a copy of the options. Rules that involve two options are checked only
 * after the pass, so the order of arguments does not matter to them. Nothing is kept between
 * calls, and the one outside resource touched is the password file, read last.
 */
using System.Globalization;
using Trainer.App;

namespace Trainer.Desktop;

/// <summary>Parses the trainer's command line into <see cref="DesktopOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing links this text to the switch in Parse, so an option added, renamed or removed there
    /// must be edited here by hand too. The defaults quoted here are not set in this class either.
    /// In the raw string, the indentation of the closing quotes is stripped from every line, so a
    /// text line indented less than that does not compile.
    /// </summary>
    public const string Usage = """
        Usage: Trainer.Desktop [options]

          --scene <name>            start scene (default "Init")
          --game <id>               game to select before the start scene loads
          --device phone|desktop|headset
                                    which build to behave as (default desktop)
          --window <W>x<H>          window size in pixels (default 1280x720)
          --fullscreen              start in fullscreen (F11 or Alt+Enter toggles it)
          --frames <n>              quit after n frames
          --end-on-input            a line "end <n>" on standard input makes the frame n frames later the last;
                                    "wait <n> <tag>" prints "waited <tag>" n frames later
          --screenshot <file.png>   save the screen as PNG at the last frame (needs --frames)
          --save-sonogram <file.png>
                                    save the simulator's sonogram as PNG at the last frame (needs --frames)
          --view <code>             start the probe at a view code
          --broadcast <code>        stream the simulator's view from its start; receivers give this
                                    6-digit pairing code
          --headless                run without a window (no display needed)
          --data-dir <folder>       persistent data folder (default: the user's data folder)
          --config-dir <folder>     settings folder (default: the user's config folder)
          --content-dir <folder>    the trainer's content (default: the content folder found beside the program)
          --content-server <url>    download content from this server (default: the embedded one, started
                                    in-process on a free loopback port)
          --offline                 built-in content only: no content server, no downloads
          --cloud-server <url>      sign in and send results to this server (default: the embedded one)
          --cloud-key <key>         the web API key that server expects
          --phone-address <ip>      address the phone page listens on (default 127.0.0.1, this machine only;
                                    0.0.0.0 lets phones on the local network open it)
          --phone-port <n>          port of the phone page (default: a free one, shown in the simulator's phone dialog)
          --sign-in <email>         sign in to the cloud as this instructor at start (needs --password-file)
          --password-file <file>    the file whose first line is the password for --sign-in (keep it owner-only)
          --join-lesson <code>      join the live lesson with this session code as a student
          -h, --help                show this text

        Without a display, run it under a virtual X screen (bash scripts/run.sh --xvfb ...) or with --headless.
        Exit codes: 0 done, 1 a snapshot could not be saved or an error stopped the trainer, 2 bad command line,
        3 no display.
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // An option that is not given keeps the value DesktopOptions starts with. The checks after
        // the loop rely on null meaning "not given" for the frames, paths, server and sign-in
        // properties.
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves the loop's own index onto it, so the loop does not
            // read it again as an option: with "--frames 5" at index 0 it returns "5", leaves i at
            // 1, and the loop goes on at 2. Call it at most once per option. A following "--"
            // argument counts as a missing value, so "--scene --headless" fails instead of naming
            // a scene "--headless"; a single dash, as in "-5", is let through to the option's
            // parser.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new UsageException($"{arg} needs a value.");
            // Names match exactly, including case. A repeated option overwrites the earlier one,
            // so the last wins. Help does not end the pass: later arguments are still parsed and
            // can still throw.
            options = arg switch
            {
                "--scene" => options with { Scene = NonEmpty(arg, Value()) },
                "--game" => options with { GameId = NonEmpty(arg, Value()) },
                "--device" => options with { Device = ParseDevice(Value()) },
                "--window" => ParseWindow(options, Value()),
                "--fullscreen" => options with { Fullscreen = true },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--end-on-input" => options with { EndOnInput = true },
                "--screenshot" => options with { ScreenshotPath = PngPath(arg, Value()) },
                "--save-sonogram" => options with { SaveSonogramPath = PngPath(arg, Value()) },
                "--view" => options with { ViewCode = NonEmpty(arg, Value()) },
                "--broadcast" => options with { BroadcastCode = PairingCode(Value()) },
                "--headless" => options with { Headless = true },
                "--data-dir" => options with { DataDir = NonEmpty(arg, Value()) },
                "--config-dir" => options with { ConfigDir = NonEmpty(arg, Value()) },
                "--content-dir" => options with { ContentDir = NonEmpty(arg, Value()) },
                "--content-server" => options with { ContentServer = ParseServer(Value()) },
                "--offline" => options with { Offline = true },
                "--cloud-server" => options with { CloudServer = ParseServer(Value()) },
                "--cloud-key" => options with { CloudKey = NonEmpty(arg, Value()) },
                "--phone-address" => options with { PhoneAddress = ParseAddress(Value()) },
                "--phone-port" => options with { PhonePort = ParsePort(Value()) },
                "--sign-in" => options with { SignInEmail = NonEmpty(arg, Value()) },
                "--password-file" => options with { PasswordFile = NonEmpty(arg, Value()) },
                "--join-lesson" => options with { LessonCode = NonEmpty(arg, Value()) },
                "-h" or "--help" => options with { Help = true },
                _ => throw new UsageException($"Unknown argument \"{arg}\"."),
            };
        }
        if ((options.ScreenshotPath != null || options.SaveSonogramPath != null) && options.Frames == null)
            throw new UsageException("--screenshot and --save-sonogram are taken at the last frame: give --frames <n> too.");
        if (options.Offline && options.ContentServer != null) throw new UsageException("--offline and --content-server exclude each other.");
        // The two null tests differ exactly when one option is given without the other; both or
        // neither passes.
        if ((options.SignInEmail == null) != (options.PasswordFile == null)) throw new UsageException("--sign-in and --password-file go together.");
        // Reading waits until here so that a command line already refused never opens the file,
        // and a repeated --password-file reads only the last path.
        if (options.PasswordFile is { } passwordFile) options = options with { SignInPassword = ReadPassword(passwordFile) };
        return options;
    }

    private static Uri ParseServer(string value) =>
        Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? address
            : throw new UsageException($"--content-server and --cloud-server want an http or https address, not \"{value}\".");

    private static string PairingCode(string value) => Trainer.Broadcast.PairingGate.IsWellFormed(value)
        ? value
        : throw new UsageException($"--broadcast wants a pairing code of {Trainer.Broadcast.PairingGate.CodeLength} digits, not \"{value}\".");

    /// <summary>
    /// Rejects blank text but returns anything else untrimmed, with surrounding spaces kept.
    /// </summary>
    private static string NonEmpty(string arg, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{arg} needs a non-empty value.") : value;

    private static Device ParseDevice(string value) => LaunchOptions.TryParseDevice(value, out var device)
        ? device
        : throw new UsageException($"--device must be phone, desktop or headset, not \"{value}\".");

    /// <summary>
    /// Takes the options because one argument sets two properties.
    /// </summary>
    private static DesktopOptions ParseWindow(DesktopOptions options, string value)
    {
        // Lower-casing lets "1280X720" split like "1280x720". "1280x720x2" gives three parts and
        // "x720" an empty first one, so both end in the exception.
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && TryPositive(parts[0], out var width) && TryPositive(parts[1], out var height)
            && width <= 16384 && height <= 16384)
            return options with { WindowWidth = width, WindowHeight = height };
        throw new UsageException($"--window must be <width>x<height> in pixels, for example 1280x720, not \"{value}\".");
    }

    /// <summary>
    /// Parsing serves only as a check and the text is returned as typed. Host names such as
    /// "localhost" are refused, since nothing is looked up.
    /// </summary>
    private static string ParseAddress(string value) => System.Net.IPAddress.TryParse(value, out _)
        ? value
        : throw new UsageException($"--phone-address wants an IP address such as 127.0.0.1 or 0.0.0.0, not \"{value}\".");

    private static int ParsePort(string value) => int.TryParse(value, out var port) && port is >= 0 and <= 65535
        ? port
        : throw new UsageException($"--phone-port wants a port number from 0 to 65535, not \"{value}\".");

    /// <summary>
    /// Zero is refused, so a non-null Frames is at least 1.
    /// </summary>
    private static int ParseFrames(string value) => TryPositive(value, out var frames)
        ? frames
        : throw new UsageException($"--frames must be a whole number of at least 1, not \"{value}\".");

    /// <summary>
    /// Only the ending is checked, in any case (".PNG" passes); whether the path can be written is
    /// not tested here.
    /// </summary>
    private static string PngPath(string arg, string value) =>
        NonEmpty(arg, value).EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value
            : throw new UsageException($"{arg} writes a PNG file: give a path ending in .png, not \"{value}\".");

    /// <summary>The first line of the password file; the password never goes on the command line, where others could read it.</summary>
    private static string ReadPassword(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var line = reader.ReadLine();
            // ReadLine gives null for an empty file and "" for a blank first line, and both are
            // refused. The line ending is already removed, but spaces are kept as part of the
            // password.
            return string.IsNullOrEmpty(line) ? throw new UsageException($"The password file \"{path}\" is empty.") : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here as a kind of IOException, so it is reported
            // like any other bad argument.
            throw new UsageException($"The password file \"{path}\" cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "+5", " 5" and "1,000" fail, and so does a number too
    /// large for int. "0" parses but fails the lower bound.
    /// </summary>
    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
}
