using System.Globalization;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>
/// The child of the crash-kill test: this test assembly started as a program (<c>store-writer DIR</c>). It opens the
/// stores of DIR as the game does and writes them in a loop, one record after another, saying on its output which
/// record of which store is on disk, until it is killed.
/// </summary>
internal static class StoreWriter
{
    public const string Command = "store-writer";
    public const string Key = "record";

    /// <summary>Record <paramref name="n"/>: its number and a body whose length and letter change with it, so a torn or mixed file shows.</summary>
    public static string Record(int n) =>
        n.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + n % 26), 50 + n * 7919 % 4000);

    /// <summary>The number of a record, or null when the text is not a whole record.</summary>
    public static int? NumberOf(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && text == Record(n) ? n : null;
    }

    public static int Run(string dir)
    {
        var log = new MemoryLogSink();
        var stores = StoreSet.Open(dir, log);
        int save = NumberOf(stores.Saves.GetString(Key)) ?? 0;
        int prefs = NumberOf(stores.Prefs.GetString(Key)) ?? 0;
        var output = Console.Out;
        output.WriteLine(stores.Saves.MovedAsidePath is null && stores.Prefs.MovedAsidePath is null ? "ready" : "moved aside");
        output.Flush();
        for (int i = 0; ; i++)
        {
            // the save store is written more often than the preferences, as in play
            if (i % 3 == 2)
            {
                stores.Prefs.SetString(Key, Record(++prefs));
                output.WriteLine($"prefs {prefs}");
            }
            else
            {
                stores.Saves.SetString(Key, Record(++save));
                output.WriteLine($"save {save}");
            }
            output.Flush();
        }
    }
}

/// <summary>The test assembly as a program: the crash-kill test's child (see <see cref="StoreWriter"/>).</summary>
internal static class Program
{
    public static int Main(string[] args) => args is [StoreWriter.Command, var dir] ? StoreWriter.Run(dir) : 2;
}
