using Hushstep.Platform.Hosting;

namespace Hushstep.Platform.Tests.Hosting;

public class CodeWarmupTests
{
    /// <summary>Set by <see cref="Probe"/>'s static constructor; read without touching it.</summary>
    private static class Seen
    {
        public static bool ProbeInitialised;
    }

    /// <summary>A type of its own, touched by nothing else.</summary>
    private static class Probe
    {
        public static readonly int Seed;

        static Probe()
        {
            Seen.ProbeInitialised = true;
            Seed = 3;
        }

        public static int Twice(int x) => 2 * x + Seed - 3;
        public static T Same<T>(T x) => x;
        public sealed class Inner<T> { public T? Value { get; set; } }
    }

    [Fact]
    public void Compiling_ahead_prepares_the_methods_and_runs_no_static_constructor()
    {
        int prepared = CodeWarmup.PrepareTypes([typeof(Probe), typeof(Probe.Inner<>)]);

        // Twice alone: the open generic method and the generic type wait for their first call, the initialiser for its
        Assert.Equal(1, prepared);
        Assert.False(Seen.ProbeInitialised);
        Assert.Equal(8, Probe.Twice(4));
        Assert.True(Seen.ProbeInitialised);
    }
}
