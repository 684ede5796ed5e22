namespace Trainer.App.Scanner;

/// <summary>What saving a frozen image did: the path of the PNG written, or null, and the message to show.</summary>
public readonly record struct ImageSaveResult(string? pngPath, string message);
