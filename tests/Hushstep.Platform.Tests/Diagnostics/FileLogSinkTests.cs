using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Tests.Storage;

namespace Hushstep.Platform.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Appends_plain_lines_after_what_the_file_held()
    {
        string path = _dir.File("hushstep.log");
        File.WriteAllText(path, "earlier run\n");
        using (var sink = FileLogSink.InDataDirectory(_dir.Path, TextWriter.Null))
        {
            sink.Write("[VANTLOW] INIT");
            sink.Write("====Interval  31.5");
            // readable while the game still holds it open
            Assert.Equal(["earlier run", "[VANTLOW] INIT", "====Interval  31.5"], File.ReadAllLines(path));
        }
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        string path = _dir.File("hushstep.log");
        using (var sink = new FileLogSink(path, TextWriter.Null))
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
            {
                for (int i = 0; i < 200; i++) sink.Write($"thread {t} line {i} " + new string('.', 100));
            });
        var lines = File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        var expected = Enumerable.Range(0, 8).SelectMany(t => Enumerable.Range(0, 200).Select(i => $"thread {t} line {i} " + new string('.', 100)));
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_games_logging_into_one_file_lose_no_line_and_never_run_two_together()
    {
        // two sinks on one path are two games on one data directory: each its own descriptor, its own offset
        string path = _dir.File("hushstep.log");
        File.WriteAllText(path, "earlier run\n");
        string Line(int game, int i) => $"2027-01-03 19:00:00.{i % 1000:000} game {game} line {i} " + new string((char)('a' + game), 150);
        using (var a = new FileLogSink(path, TextWriter.Null))
        using (var b = new FileLogSink(path, TextWriter.Null))
            Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, game =>
            {
                var sink = game == 0 ? a : b;
                for (int i = 0; i < 3000; i++) sink.Write(Line(game, i));
            });
        var lines = File.ReadAllLines(path);
        var expected = new[] { "earlier run" }.Concat(Enumerable.Range(0, 2).SelectMany(g => Enumerable.Range(0, 3000).Select(i => Line(g, i))));
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
        // each game's lines stay in the order it wrote them
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => Line(1, i)), lines.Where(l => l.Contains(" game 1 ")));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")] // opening it to write used to wait for a reader: the game stopped at its first log line
    public async Task A_file_that_cannot_be_written_is_told_once_and_never_thrown(string what)
    {
        string path = _dir.File("hushstep.log");
        if (what == "folder") Directory.CreateDirectory(path); // a folder where the file should be
        else System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        var errors = new StringWriter();
        using var sink = new FileLogSink(path, errors);

        // a safety bound for a writer stuck on the pipe, not a timing
        await Task.Run(() => { sink.Write("one"); sink.Write("two"); }).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, errors.ToString());

        // once the file can be written again, lines go there
        if (what == "folder") Directory.Delete(path);
        else File.Delete(path);
        sink.Write("three");
        Assert.Equal(["three"], File.ReadAllLines(path));
    }
}
