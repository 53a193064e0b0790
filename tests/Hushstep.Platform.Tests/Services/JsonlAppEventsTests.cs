/*
 * Checks the event log that JsonlAppEvents keeps in events.jsonl: the exact JSON text, times and
 * order, the handling of a torn last line, and what happens when the file cannot be written. Each
 * test opens the log in its own TempDir, on a HeadlessHost whose wall clock is a fake one, so
 * timestamps can be compared exactly. Events are written by a worker, so a test calls Flush or
 * Dispose before it reads the file. Initialize reports back through the host's loop and needs a
 * step instead.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Hushstep.Platform.Tests.Services;

public sealed class JsonlAppEventsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero));

    public JsonlAppEventsTests() => _host.Runtime.WallClock = _clock;

    public void Dispose() => _dir.Dispose();

    private static KeyValuePair<string, object> P(string key, object value) => new(key, value);

    [Fact]
    public void Each_event_is_one_json_line_with_parameters_in_the_order_added()
    {
        var events = JsonlAppEvents.InDataDirectory(_dir.Path, _host.Runtime, _host.Log);
        events.LogEvent("try", 1f, [P("stage", 3), P("retention", 0), P("FastRun", 0)]);
        // The clock moves between the first event and the other two, so the first is stamped
        // 10:00:00.000 and both others 10:00:01.250.
        _clock.Advance(TimeSpan.FromMilliseconds(1250));
        events.LogEvent("launch", null, []);
        // One parameter of each kind: a string with a quote in it, a bool, a float and a long
        // beyond the range of int. 0.5 and 0.25 are exact in binary, so no rounding can show in
        // the text.
        events.LogEvent("mixed", 0.5f, [P("text", "a\"b"), P("on", true), P("ratio", 0.25f), P("big", 5_000_000_000L)]);
        events.Flush();

        Assert.Equal(
        [
            """{"time":"2026-03-05T10:00:00.000Z","name":"try","valueToSum":1,"parameters":{"stage":3,"retention":0,"FastRun":0}}""",
            """{"time":"2026-03-05T10:00:01.250Z","name":"launch","valueToSum":null,"parameters":{}}""",
            """{"time":"2026-03-05T10:00:01.250Z","name":"mixed","valueToSum":0.5,"parameters":{"text":"a\u0022b","on":true,"ratio":0.25,"big":5000000000}}""",
        ], File.ReadAllLines(_dir.File("events.jsonl")));
    }

    [Fact]
    public void A_line_torn_by_a_crash_is_closed_off_and_every_whole_line_is_kept()
    {
        // a run that died in the middle of a write left half a line behind
        File.WriteAllText(_dir.File("events.jsonl"), "{\"time\":\"2026-03-05T09:00:00.000Z\",\"name\":\"try\",\"valueToSum\":1,\"parameters\":{}}\n{\"time\":\"2026-03-05T09:00:01");
        // The file now ends without a newline, so a plain append would glue the next event to the
        // half line.
        var events = JsonlAppEvents.InDataDirectory(_dir.Path, _host.Runtime, _host.Log);
        events.LogEvent("clear", 1f, [P("stage", 0)]);
        events.LogEvent("try", 1f, [P("stage", 1)]);
        events.Flush();

        string[] lines = File.ReadAllLines(_dir.File("events.jsonl"));
        // The whole old line, the torn one now ended by a newline but otherwise untouched, and the
        // two new events.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2026-03-05T09:00:01", lines[1]);
        Assert.Equal("clear", System.Text.Json.JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
        Assert.Equal("try", System.Text.Json.JsonDocument.Parse(lines[3]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Starting_finishes_on_the_main_loop()
    {
        var events = JsonlAppEvents.InDataDirectory(_dir.Path, _host.Runtime, _host.Log);
        bool called = false;
        // The callback stores the flag as it is while the callback runs, so the last check proves
        // both that it ran and that IsInitialized was already set.
        events.Initialize(() => called = events.IsInitialized);
        Assert.False(called);
        _host.Step();
        Assert.True(called);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_never_thrown()
    {
        // A directory under the file's name makes opening it for writing fail whatever the user's
        // rights are.
        Directory.CreateDirectory(_dir.File("events.jsonl"));
        var events = JsonlAppEvents.InDataDirectory(_dir.Path, _host.Runtime, _host.Log);
        events.LogEvent("try", 1f, [P("stage", 1)]);
        events.LogEvent("try", 1f, [P("stage", 2)]);
        events.Flush();
        // Two failed events and a flush give a single log line, and it names the file.
        Assert.Contains("events.jsonl", Assert.Single(_host.Log.Lines));
    }

    [Fact]
    public void Events_are_written_by_the_worker_in_the_order_logged_with_the_time_they_were_logged_and_all_kept_at_dispose()
    {
        var events = JsonlAppEvents.InDataDirectory(_dir.Path, _host.Runtime, _host.Log);
        // the caller may fill the same list for its next event once the call is over
        var kept = new KeyValuePair<string, object>[1];
        for (int i = 0; i < 50; i++)
        {
            // The same array is refilled on each pass, so its values must be taken during
            // LogEvent; a worker that read it later would write a later stage number.
            kept[0] = P("stage", i);
            events.LogEvent("try", 1f, kept);
            _clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        events.Dispose();
        events.LogEvent("clear", 1f, [P("stage", 50)]);

        string[] lines = File.ReadAllLines(_dir.File("events.jsonl"));
        Assert.Equal(51, lines.Length);
        // Event i is logged at i times 10 ms, so i = 37 must read 10:00:00.370; the seconds stay
        // 00 for all fifty.
        for (int i = 0; i < 50; i++)
            Assert.Equal($$$"""{"time":"2026-03-05T10:00:{{{i / 100:00}}}.{{{i % 100 * 10:000}}}Z","name":"try","valueToSum":1,"parameters":{"stage":{{{i}}}}}""", lines[i]);
        Assert.Contains("\"clear\"", lines[50]);
    }

    [Fact]
    public void Logging_an_event_makes_nothing_on_the_callers_thread_once_warm()
    {
        var events = JsonlAppEvents.InDataDirectory(_dir.Path, _host.Runtime, _host.Log);
        KeyValuePair<string, object>[] parameters = [P("retention", 0), P("stage", 1), P("FastRun", 0)];
        // These rounds let buffers grow and one-time set-up happen before the count starts.
        for (int i = 0; i < 20; i++)
        {
            events.LogEvent("try", 1f, parameters);
            events.Flush();
        }
        // Counts this thread only, so what the worker allocates is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            events.LogEvent("try", 1f, parameters);
            events.Flush();
        }
        // Taken before Dispose and the assertions, whose own allocations would spoil the zero.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        events.Dispose();

        Assert.Equal(0, made);
        Assert.Equal(40, File.ReadAllLines(_dir.File("events.jsonl")).Length);
    }
}
