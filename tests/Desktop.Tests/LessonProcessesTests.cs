using Backend;
using Backend.Identity;
using Backend.Tests;
using Trainer.App;
using Trainer.Lessons;

namespace Desktop.Tests;

/// <summary>
/// A live lesson between separate trainer processes and one lesson server on loopback: the instructor's trainer in a
/// window on the virtual screen, signed in from the command line, and three students' trainers without windows that
/// join with the session code the instructor's trainer printed.
/// </summary>
public sealed class LessonProcessesTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IAsyncLifetime
{
    const string Email = "teacher@example.org", Password = "lesson \"password\" with spaces";
    readonly string folder = Directory.CreateTempSubdirectory("lesson-processes-").FullName;
    BackendServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackCloud.StartAsync(Path.Combine(folder, "server"));
        new Accounts(server.Storage, LoopbackCloud.HashIterations).CreateWithPassword(Email, Password, Roles.Instructor);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    string[] Cloud => ["--offline", "--cloud-server", server.BaseAddress.ToString(), "--cloud-key", server.ApiKey, "--end-on-input"];

    const int StartTimeoutMs = 180_000;

    string Folder(string name) => Directory.CreateDirectory(Path.Combine(folder, name)).FullName;

    [XvfbFact]
    public void The_instructors_case_switch_reaches_three_students_each_in_its_own_process()
    {
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, Password + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var host = new TrainerRun(screen, Folder("host"), [.. Cloud, "--scene", SceneNames.UltrasoundSimulator, "--game", "instructor-led-lesson",
            "--sign-in", Email, "--password-file", passwordFile, "--frames", "20000"]);
        var started = host.WaitFor(LessonLink.StartedLog, timeoutMs: StartTimeoutMs);
        var code = started[(started.IndexOf(LessonLink.StartedLog, StringComparison.Ordinal) + LessonLink.StartedLog.Length)..].Trim();
        Assert.Matches("^[A-Z0-9]{6}$", code);

        var students = Enumerable.Range(1, 3).Select(i => new TrainerRun(screen, Folder("student-" + i),
            [.. Cloud, "--headless", "--join-lesson", code, "--frames", "2000000"])).ToList();
        try
        {
            // Four trainers starting at once on a busy machine may each take a while to print their first line.
            foreach (var student in students)
            {
                student.WaitFor(LessonLink.JoinedLog + code, timeoutMs: StartTimeoutMs);
                student.WaitFor(SimulatorReadyLog.Prefix, timeoutMs: StartTimeoutMs);
            }
            host.WaitFor(InstructionalGame.StudentsLog + 3);

            host.x.Run("keydown", "Right");
            host.Frames(TrainerRun.PressFrames);
            host.x.Run("keyup", "Right");
            host.WaitFor(InstructionalGame.CaseShownLog + 1);
            foreach (var student in students) student.WaitFor(InstructionalGame.CaseShownLog + "1 (Adult Torso: Abdominal Findings)");

            foreach (var student in students) student.End(1);
            host.WaitFor(InstructionalGame.StudentsLog + 0, after: InstructionalGame.StudentsLog + 3);
            host.End(1);
        }
        finally
        {
            foreach (var student in students) student.Dispose();
        }
    }
}
