/*
 * Checks the recording options at the command line alone, with no run started. Parse adds a data
 * directory of the test's own to the arguments; accepted ones are read back from the options, and
 * refused ones must throw a LaunchException that names the trouble.
 */
using Hushstep.Desktop.Launch;
namespace Hushstep.Desktop.Tests.Recording;

public sealed class RecordOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-record-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The data directory goes last and lies in the temporary folder, and what the parser prints is
    /// dropped.
    /// </summary>
    private LaunchOptions Parse(params string[] args) =>
        CommandLine.Parse([.. args, "--data-dir", Path.Combine(_dir, "data")], TextWriter.Null).Options!;

    [Fact]
    public void A_recording_names_its_file_and_keeps_every_frame_unless_told()
    {
        string gif = Path.Combine(_dir, "clip.gif");
        Assert.Equal((gif, 1), (Parse("--record", gif).RecordFile, Parse("--record", gif).RecordEvery));
        Assert.Equal(30, Parse("--record", gif, "--record-every", "30").RecordEvery);
        Assert.Null(Parse().RecordFile);
    }

    [Theory]
    [InlineData("--record", "clip.gif", "--headless", "--record needs the window")]
    [InlineData("--record", "clip.png", null, "must be a .gif file")]
    [InlineData("--record", "no/such/folder/clip.gif", null, "the folder of")]
    [InlineData("--record-every", "5", null, "--record-every goes with --record")]
    [InlineData("--record-every", "0", "--record", "--record-every: '0'")]
    [InlineData("--record-every", "two", "--record", "--record-every: 'two'")]
    public void A_recording_that_cannot_be_made_is_refused_before_the_run(string option, string value, string? with, string message)
    {
        string gif = Path.Combine(_dir, "clip.gif");
        // A file name is placed in the temporary folder, where no/such/folder does not exist,
        // while a count such as 5 is passed as it stands. With "--record" a good file is added, so
        // that only the count can be refused.
        string[] args = with switch
        {
            null => [option, option == "--record" ? Path.Combine(_dir, value) : value],
            "--record" => [option, value, "--record", gif],
            _ => [option, Path.Combine(_dir, value), with],
        };
        var e = Assert.Throws<LaunchException>(() => Parse(args));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
