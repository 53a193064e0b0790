/*
 * Runs FileRewrite.Replace on real files and checks both what it returns or throws and what is
 * then on disk. A test puts a file, link or FIFO in its own temporary folder, passes a callback
 * that turns the old bytes into new ones, then reads the folder back. Shout is the usual callback,
 * and Run calls system programs for the set-ups made outside .NET. Listing the folder afterwards
 * shows up temporary files left behind.
 */
using System.Diagnostics;
using System.Text;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

// modes, owners, links and FIFOs: the kernel's, as the game runs on Linux
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileRewriteTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases can reuse names such as s.json
    /// without meeting.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Upper-casing makes a rewrite visible: "floor" on disk means untouched, "FLOOR" means
    /// written.
    /// </summary>
    private static byte[]? Shout(byte[] bytes) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).ToUpperInvariant());

    /// <summary>
    /// False means a non-zero exit code; a program that cannot be started throws from Process.Start
    /// instead.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void The_file_is_replaced_whole_with_its_mode_and_nothing_is_left_beside_it()
    {
        string path = _dir.File("s.json");
        File.WriteAllText(path, "floor");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        var outcome = FileRewrite.Replace(path, 1024, Shout);
        Assert.Equal(new RewriteOutcome(true, null), outcome);
        Assert.Equal("FLOOR", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(path));
        Assert.Equal(["s.json"], _dir.Names());
        // A callback returning null calls the write off, which is reported as Written false and
        // not as an exception.
        Assert.False(FileRewrite.Replace(path, 1024, _ => null).Written);

        // a file not there is refused, or made when asked
        string fresh = _dir.File("new.json");
        Assert.Throws<BoundedFileException>(() => FileRewrite.Replace(fresh, 1024, Shout));
        Assert.True(FileRewrite.Replace(fresh, 1024, _ => "made"u8.ToArray(), createMissing: true).Written);
        Assert.Equal("made", File.ReadAllText(fresh));
    }

    [Fact]
    public void A_link_is_written_through_to_its_target_and_stays_a_link()
    {
        Directory.CreateDirectory(_dir.File("real"));
        string target = _dir.File("real/s.json");
        File.WriteAllText(target, "floor");
        string link = _dir.File("s.json");
        File.CreateSymbolicLink(link, target);
        var outcome = FileRewrite.Replace(link, 1024, Shout);
        Assert.Equal(target, outcome.ThroughLinkTo);
        // Without following links, this looks at the link itself; a rename over the link's own
        // path would have left a regular file here.
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(link, followLinks: false));
        Assert.Equal("FLOOR", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("read-only", "is read-only; not rewritten")]
    [InlineData("foreign", "belongs to another user (uid 65534); not rewritten")]
    [InlineData("hard link", "has 2 hard links, which a rewrite would split; not rewritten")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("dangling link", "is a link to nothing")]
    [InlineData("large", "is larger than 1024 bytes")]
    public void A_file_that_may_not_be_rewritten_is_refused_and_left_as_it_was(string what, string reason)
    {
        string path = _dir.File("s.json");
        // One byte over the limit of 1024, as each x is a single byte.
        string text = what == "large" ? new string('x', 1025) : "floor";
        // mkfifo and CreateSymbolicLink need the name to be free, so these two cases start without
        // a file.
        if (what is not ("fifo" or "dangling link")) File.WriteAllText(path, text);
        switch (what)
        {
            case "read-only": File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead); break;
            case "foreign":
                // only root can give a file away; elsewhere there is no foreign file to make
                if (!Run("chown", "65534", path)) return;
                break;
            case "hard link": Assert.True(Run("ln", path, _dir.File("other.json"))); break;
            case "fifo": Assert.True(Run("mkfifo", path)); break;
            case "dangling link": File.CreateSymbolicLink(path, _dir.File("gone.json")); break;
        }
        var e = Assert.Throws<BoundedFileException>(() => FileRewrite.Replace(path, 1024, Shout));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // Reading a FIFO with no writer would block, and a dangling link has nothing to read.
        if (what is not ("fifo" or "dangling link")) Assert.Equal(text, File.ReadAllText(path));
        Assert.DoesNotContain(_dir.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Rewrites_of_one_file_at_once_take_turns_and_none_is_lost()
    {
        string path = _dir.File("count.txt");
        File.WriteAllText(path, "0");
        // Reading, adding one and writing must happen as one turn: if two callbacks both read 41,
        // both write 42 and the total ends below 200.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 16 }, _ =>
            FileRewrite.Replace(path, 1024, b => Encoding.ASCII.GetBytes((int.Parse(Encoding.ASCII.GetString(b)) + 1).ToString())));
        Assert.Equal("200", File.ReadAllText(path));
        Assert.Equal(["count.txt"], _dir.Names());
    }
}
