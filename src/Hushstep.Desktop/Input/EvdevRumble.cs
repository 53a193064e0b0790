using System.Diagnostics;
using System.Runtime.InteropServices;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Desktop.Input;

/// <summary>
/// Rumble through the Linux input layer's force feedback: the first joystick device (an /dev/input/event node with a
/// js node beside it) that can rumble gets one rumble effect, rewritten and played at each request. A gamepad
/// plugged in later is found at a later request (looked for at most every two seconds); one pulled out is let go.
/// Without read and write access to the device nothing rumbles, with one log line.
/// </summary>
public sealed unsafe class EvdevRumble(ILogSink log) : IRumbleMotor, IDisposable
{
    private const int FfRumble = 0x50;
    private const ushort EvFf = 0x15;
    // _IOW('E', 0x80, struct ff_effect), the effect 48 bytes on 64-bit Linux
    private const uint EviocSff = 0x40304580;
    private const int OpenReadWrite = 2;
    private static readonly TimeSpan LookAgain = TimeSpan.FromSeconds(2);

    private int _fd = -1;
    private short _effect = -1;
    private readonly Stopwatch _sinceLook = new();
    private bool _toldNoAccess;

    public bool Rumble(float strong, float weak, int milliseconds)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (_fd < 0 && !Find()) return false;
        byte* effect = stackalloc byte[48];
        new Span<byte>(effect, 48).Clear();
        *(ushort*)effect = FfRumble;
        *(short*)(effect + 2) = _effect;
        *(ushort*)(effect + 10) = (ushort)Math.Clamp(milliseconds, 1, 5000);
        *(ushort*)(effect + 16) = Magnitude(strong);
        *(ushort*)(effect + 18) = Magnitude(weak);
        if (ioctl(_fd, EviocSff, effect) < 0)
        {
            LetGo();
            return false;
        }
        _effect = *(short*)(effect + 2);
        byte* play = stackalloc byte[24];
        new Span<byte>(play, 24).Clear();
        *(ushort*)(play + 16) = EvFf;
        *(ushort*)(play + 18) = (ushort)_effect;
        *(int*)(play + 20) = 1;
        if (write(_fd, play, 24) != 24)
        {
            LetGo();
            return false;
        }
        return true;
    }

    private static ushort Magnitude(float v) => (ushort)(Math.Clamp(v, 0f, 1f) * 0xFFFF);

    private bool Find()
    {
        if (_sinceLook.IsRunning && _sinceLook.Elapsed < LookAgain) return false;
        _sinceLook.Restart();
        const string events = "/sys/class/input";
        if (!Directory.Exists(events)) return false;
        foreach (string node in Directory.EnumerateDirectories(events, "event*").Order(StringComparer.Ordinal))
        {
            string device = Path.Combine(node, "device");
            if (!CanRumble(Path.Combine(device, "capabilities", "ff"))) continue;
            if (!Directory.EnumerateDirectories(device, "js*").Any()) continue;
            string dev = "/dev/input/" + Path.GetFileName(node);
            int fd = open(dev, OpenReadWrite);
            if (fd < 0)
            {
                if (!_toldNoAccess) log.Write($"gamepad rumble: cannot open {dev} for writing; the gamepad will not rumble");
                _toldNoAccess = true;
                continue;
            }
            _fd = fd;
            _effect = -1;
            return true;
        }
        return false;
    }

    /// <summary>The force-feedback bits are hexadecimal words, the highest first; rumble is bit 80.</summary>
    private static bool CanRumble(string capabilities)
    {
        try
        {
            string[] words = Hushstep.Platform.Storage.BoundedFile.ReadAllText(capabilities, 64 * 1024).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int bitsPerWord = IntPtr.Size * 8;
            int word = FfRumble / bitsPerWord, bit = FfRumble % bitsPerWord;
            if (word >= words.Length) return false;
            ulong value = Convert.ToUInt64(words[words.Length - 1 - word], 16);
            return (value >> bit & 1) == 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            return false;
        }
    }

    private void LetGo()
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
        _effect = -1;
    }

    public void Dispose() => LetGo();

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, void* arg);
    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, void* buffer, nuint count);
}
