namespace Hushstep.Game.StageFiles;

/// <summary>
/// A stage file could not be used: the message names the file, the place (line, or object and field) and what is
/// wrong, always on one line (it is shown on the stage's error screen and written to the log).
/// </summary>
public sealed class StageFileException(string message) : Exception(OneLine(message))
{
    private static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
