using System.Diagnostics;

namespace Hushstep.Desktop.Tests;

/// <summary>Runs the built hushstep executable as a separate process, as a player or a script would.</summary>
internal static class Executable
{
    public readonly record struct Result(int ExitCode, string Output, string Error);

    /// <summary>A safety net for a hung child, not a timing: a healthy run ends in a few seconds.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>An endpoint nothing listens on (the discard port on loopback).</summary>
    public const string ClosedAccessUrl = "http://127.0.0.1:9/client/access";

    public static Result Run(string workingDirectory, params string[] args) => RunWith(workingDirectory, new Dictionary<string, string?>(), args);

    /// <summary>Runs it and hands each line of its standard error to <paramref name="onLine"/> as it comes (the log).</summary>
    public static Result RunWatching(string workingDirectory, Action<string> onLine, params string[] args) =>
        RunWith(workingDirectory, new Dictionary<string, string?>(), args, onLine);

    /// <summary>Runs it with these environment variables set (a null value removes one).</summary>
    public static Result RunWith(string workingDirectory, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunWith(workingDirectory, environment, args, null);

    private static Result RunWith(string workingDirectory, IReadOnlyDictionary<string, string?> environment, string[] args, Action<string>? onLine)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "hushstep.dll");
        Assert.True(File.Exists(dll), $"the executable was not built next to the tests ({dll})");
        string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        // a test run never reports to an access server a developer may have running: a closed port refuses at once
        // (the stage commands run no game, and take no such option)
        if (!args.Contains("--access-url") && !args.Contains("--help") && args.FirstOrDefault() != "stage")
        {
            start.ArgumentList.Add("--access-url");
            start.ArgumentList.Add(ClosedAccessUrl);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = onLine is null ? process.StandardError.ReadToEndAsync() : Task.Run(() =>
        {
            var all = new System.Text.StringBuilder();
            for (string? line = process.StandardError.ReadLine(); line is not null; line = process.StandardError.ReadLine())
            {
                all.Append(line).Append('\n');
                onLine(line);
            }
            return all.ToString();
        });
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"hushstep {string.Join(' ', args)} did not end within {Limit}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}

/// <summary>A test that needs an X display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display (DISPLAY is unset): run the tests under `xvfb-run -a` (./test.sh does) to include the window test";
    }
}
