using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Trainer.Desktop;

/// <summary>
/// Checks the config and data folders before the trainer opens anything in them: a folder that is a file, or a
/// settings file that is not a regular file (a named pipe would block the start for ever, a device or folder
/// cannot hold settings), stops the start with a message that names the path.
/// </summary>
public static partial class StorageFolderCheck
{
    /// <summary>What is wrong with the folders, or null when the trainer can start in them.</summary>
    public static string? Problem(string configDir, string dataDir)
    {
        if (NotAFolder(configDir, "config", "--config-dir") is { } config) return config;
        if (NotAFolder(dataDir, "data", "--data-dir") is { } data) return data;
        var settings = Path.Combine(configDir, StoragePaths.settingsFileName);
        if (KindOf(settings) is { } kind and not FileKind.Regular and not FileKind.Missing)
            return $"The settings file \"{settings}\" is {Describe(kind)}, not a regular file, so it cannot be read: remove it or give --config-dir another folder.";
        return null;
    }

    static string? NotAFolder(string path, string role, string option) =>
        KindOf(path) is { } kind and not FileKind.Directory and not FileKind.Missing
            ? $"The {role} folder \"{path}\" is {Describe(kind)}, not a folder: give {option} a folder (it is created when missing)."
            : null;

    public enum FileKind { Missing, Regular, Directory, NamedPipe, Device, Socket, Other }

    static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a plain file",
    };

    /// <summary>The kind of file at a path, following links, read without opening it (opening a named pipe waits for a writer).</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        var status = new StatusBuffer();
        if (Stat(path, ref status) != 0) return FileKind.Missing;
        // The runtime's own status record: a 32-bit flags word, then the mode with its file-type bits.
        var mode = (int)(status[0] >> 32);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    /// <summary>Room for the runtime's file status record (about 130 bytes) with a wide margin.</summary>
    [InlineArray(64)]
    struct StatusBuffer
    {
        long element;
    }

    // The .NET runtime's native helper that its own file APIs stat through; present wherever the runtime runs on Unix.
    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref StatusBuffer status);
}
