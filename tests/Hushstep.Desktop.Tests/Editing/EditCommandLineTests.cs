/*
 * Checks how CommandLine.Parse reads the edit command: which options come out of a good line,
 * which message a bad one is refused with, and what the help prints. Only parsing is exercised, so
 * no window opens. Each test instance works in its own temporary folder, deleted by Dispose.
 */
using Hushstep.Desktop.Launch;
namespace Hushstep.Desktop.Tests.Editing;

/// <summary>hushstep edit FILE [options]: the file to edit and the window's options after it.</summary>
public sealed class EditCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-edit-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Whatever the parser prints is thrown away; only the options are returned, and they may be
    /// null.
    /// </summary>
    private LaunchOptions? Parse(params string[] args) => CommandLine.Parse(args, TextWriter.Null).Options;

    [Fact]
    public void Edit_takes_a_stage_file_or_a_new_one_and_the_window_options_after_it()
    {
        string stage = Path.Combine(_dir, "31-new.json");
        var o = Parse("edit", stage, "--window", "1600x900", "--data-dir", Path.Combine(_dir, "data"), "--language", "zh")!;
        Assert.Equal(stage, o.EditFile);
        Assert.Equal((1600, 900, true), (o.Width, o.Height, o.WindowSizeGiven));
        Assert.False(File.Exists(stage)); // made by the first save, not by the command line
        // Without the edit command no file is set.
        Assert.Null(Parse("--data-dir", Path.Combine(_dir, "data"))!.EditFile);
    }

    [Theory]
    [InlineData(new[] { "edit" }, "edit: name the stage file to edit")]
    [InlineData(new[] { "edit", "--window", "800x600" }, "edit: name the stage file to edit")]
    [InlineData(new[] { "edit", "notes.txt" }, "must be a .json stage file")]
    [InlineData(new[] { "edit", "/no/such/folder/01-a.json" }, "the folder of '/no/such/folder/01-a.json' does not exist")]
    [InlineData(new[] { "edit", "HERE/01-a.json", "--headless" }, "edit needs the window")]
    [InlineData(new[] { "edit", "HERE/01-a.json", "--frames", "x" }, "--frames")]
    [InlineData(new[] { "edit", "HERE" }, "must be a .json stage file")]
    public void A_bad_edit_command_line_is_refused_naming_what_is_wrong(string[] args, string said)
    {
        // Attribute arguments must be constants, so HERE stands for the temporary folder and is
        // replaced at run time. Alone it becomes the folder's own path, which has no .json ending.
        // As the data folder goes last, a bare "edit" is followed directly by an option, which
        // must not be taken for the file.
        args = [.. args.Select(a => a.Replace("HERE", _dir, StringComparison.Ordinal)), "--data-dir", Path.Combine(_dir, "data")];
        var e = Assert.Throws<LaunchException>(() => Parse(args));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_lists_the_editor()
    {
        var output = new StringWriter();
        // Called directly, because the Parse helper would discard the help text.
        CommandLine.Parse(["--help"], output);
        Assert.Contains("edit <file>", output.ToString(), StringComparison.Ordinal);
    }
}
