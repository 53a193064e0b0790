#:project ../src/Hushstep.Game/Hushstep.Game.csproj
// Writes a stage's solution: walks the player along a route of waypoints through the real game on the headless
// host, aiming the drag every few frames as a player would, and records the pointer as an input script.
//
//   dotnet run tools/stage-pilot.cs -- stages/04-the-rounds.json stages/routes/04-the-rounds.route stages/04-the-rounds.solution
//
// With --careless the route is one a careless player would take, and it must not clear the stage: it ends at the
// catch (or where the walk gets stuck, as a run into a wall does), the script is written up to there and a second
// past it, and a route that clears the stage fails.
//
//   dotnet run tools/stage-pilot.cs -- --careless stages/06-let-him-sleep.json stages/routes/06-let-him-sleep.careless.route stages/06-let-him-sleep.careless
//
// A route is one command a line ('#' starts a comment):
//   walk <x> <z>               walk to the point (world units), the finger kept down onto the next walk or run
//   run <x> <z>                the same, running
//   stop                       lift the finger
//   wait <seconds>             lift the finger and stand
//   waitfor <id> <x|z|yaw> <'<'|'>'> <value>   lift the finger until the object's position or heading passes the value
//   waitfor <id> <x|z|yaw> in <low> <high>       ... until it lies between the two
//   press                      lift the finger, wait until the player lies under a hole (and half a second more), tap once to climb out and
//                              stand until they are back on their feet
//   show                       print the time, the player and every guard (state and place) on standard error, to
//                              find the moment a route should wait for
//
// A walk or run that takes the player onto a hole ends there, with the finger still down; a 'press' follows. A
// route hides in a bush by walking to its middle and waiting there ('wait' or 'waitfor').
using System.Globalization;
using System.Numerics;
using System.Text;
using Hushstep.Game;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.PublisherReport;
using Hushstep.Game.Session;
using Hushstep.Game.StageFiles;
using Hushstep.Game.StageObjects.Goal;
using Hushstep.Game.StageObjects.Hole;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

bool careless = args.Contains("--careless");
args = args.Where(a => a != "--careless").ToArray();
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: stage-pilot [--careless] <stage.json> <route> [out.solution]");
    return 2;
}
var entry = StageCatalog.LoadOne(args[0]);
if (entry.Stage is null)
{
    Console.Error.WriteLine(entry.Error);
    return 2;
}
var commands = BoundedFile.ReadAllText(args[1], ScriptedPointer.MaxFileBytes).Split('\n')
    .Select(l => (l.Contains('#') ? l[..l.IndexOf('#')] : l).Trim())
    .Where(l => l.Length > 0)
    .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
    .ToList();

var log = new MemoryLogSink();
var session = GameSession.Compose(new GameSetup
{
    Stages = new[] { entry },
    StageOnItsOwn = true,
    Seed = 1,
    Log = log,
    Stores = StoreSet.InMemory(log),
    Services = _ => ServiceRegistry.Doubles(),
    WallClock = TimeProvider.System,
    AccessEndpoint = AccessEndpoint.PlatformDefault,
    Faults = FaultPolicy.Throw,
});
var host = new HeadlessHost(session.Runtime);
session.Start();
host.PointerScript.Origin = host.Clock.Step; // the script's clock starts at the first frame, as the executable's does

var script = new StringBuilder();
script.AppendLine($"# {Path.GetFileName(args[0])}: written by tools/stage-pilot.cs from {Path.GetFileName(args[1])}");
var press = new Vector2(270, 620);
const int PressSlackFrames = 30;
bool down = false;
float lastAim = float.NaN;
int sinceAim = 0;

// an event pushed now is read by the next frame, whose script time is the realtime reached so far
string Now() => (Math.Floor(host.Runtime.Time.RealtimeSinceStartup * 10000 + 1e-6) / 10000).ToString("0.0000", CultureInfo.InvariantCulture);
void Emit(PointerEventKind kind, Vector2 at, string comment = "")
{
    host.PointerScript.Push(kind, at.X, at.Y);
    script.Append(Now()).Append(' ').Append(kind.ToString().ToLowerInvariant());
    if (kind != PointerEventKind.Up) script.Append(CultureInfo.InvariantCulture, $" {at.X:0.#} {at.Y:0.#}");
    script.AppendLine(comment.Length > 0 ? "  # " + comment : "");
}
bool reached = false;
void Step()
{
    host.Step();
    if (GameManager.instace?.Outcome is { } o && o != AttemptOutcome.Cleared) throw new PilotException($"the attempt ended: {o}, the player at {Player()}; " +
        string.Join("; ", host.Runtime.FindAll<EnemyController>(true).Select(g => $"{g.Name} {g.stateIndex} at {g.Transform.Position}")));
    // the goal switches its trigger off as the player walks in; the stage is cleared from then on
    if (host.Runtime.FindFirst<GoalObj>() is { } goal && goal.GetComponent<Collider>() is { Enabled: false }) reached = true;
}
void Lift()
{
    if (!down) return;
    Emit(PointerEventKind.Up, default);
    down = false;
    Step();
}
float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

Vector3 Player() => PlayerMove.instance!.Transform.Position;
bool Cleared() => reached;
// the player's steering is switched off from the hop into a hole until they stand again beside its partner
bool InHoleJourney() => PlayerMove.instance is { Enabled: false };

try
{
    host.Step();
    Emit(PointerEventKind.Down, new Vector2(270, 480), "the start tap");
    Step();
    Emit(PointerEventKind.Up, default);
    Step();
    Step();
    if (host.Runtime.Time.TimeScale == 0f)
    {
        // the stage's tutorial panel: it takes a tap once it has popped up
        host.StepSeconds(0.75);
        Emit(PointerEventKind.Down, new Vector2(270, 480), "closes the tutorial");
        Step();
        Emit(PointerEventKind.Up, default);
        Step();
        Step();
    }

    foreach (var c in commands)
    {
        if (Cleared()) break;
        switch (c[0])
        {
            case "walk":
            case "run":
            {
                var target = new Vector3(F(c[1]), 1f, F(c[2]));
                float radius = c[0] == "run" ? 280f : 130f;
                string label = $"{c[0]} to ({c[1]}, {c[2]})";
                if (!down)
                {
                    Emit(PointerEventKind.Down, press);
                    down = true;
                    lastAim = float.NaN;
                    Step();
                }
                for (int frame = 0; ; frame++)
                {
                    if (Cleared() || InHoleJourney()) break;
                    if (frame > 60 * 120) throw new PilotException($"{label}: not reached in two minutes (at {Player()})");
                    Vector3 to = target - Player();
                    to.Y = 0;
                    if (to.Length() < 0.06f) break;
                    float yaw = Camera.Main!.Transform.EulerAngles.Y;
                    float aim = MathF.Atan2(to.X, to.Z) * 57.29578f - yaw;
                    sinceAim++;
                    if (float.IsNaN(lastAim) || (sinceAim >= 6 && MathF.Abs(Maths.DeltaAngle(lastAim, aim)) > 0.4f) || MathF.Abs(Maths.DeltaAngle(lastAim, aim)) > 4f)
                    {
                        float a = aim * (MathF.PI / 180f);
                        var at = press + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
                        at = new Vector2(MathF.Round(at.X, 1), MathF.Round(at.Y, 1));
                        Emit(PointerEventKind.Move, at, float.IsNaN(lastAim) ? label : "");
                        lastAim = aim;
                        sinceAim = 0;
                    }
                    Step();
                }
                break;
            }
            case "stop":
                Lift();
                break;
            case "wait":
                Lift();
                host.StepSeconds(F(c[1]));
                break;
            case "waitfor":
            {
                Lift();
                var obj = host.Runtime.FindObject(c[1]) ?? throw new PilotException($"no object '{c[1]}'");
                float value = F(c[4]);
                float high = c[3] == "in" ? F(c[5]) : 0f;
                bool Holds()
                {
                    // a catch while standing ends the attempt: say so rather than waiting on a guard of the old scene
                    if (GameManager.instace?.Outcome is { } o && o != AttemptOutcome.Cleared)
                        throw new PilotException($"waitfor {string.Join(' ', c.Skip(1))}: the attempt ended while waiting: {o}, the player at {Player()}");
                    var t = obj.Transform;
                    float v = c[2] switch { "x" => t.Position.X, "z" => t.Position.Z, _ => t.EulerAngles.Y };
                    return c[3] switch { "<" => v < value, ">" => v > value, _ => v >= value && v <= high };
                }
                bool Ended() => GameManager.instace?.Outcome is { } o && o != AttemptOutcome.Cleared;
                if (!host.StepUntil(() => Holds() || Ended(), 60 * 120)) throw new PilotException($"waitfor {string.Join(' ', c.Skip(1))}: never came");
                if (Ended()) throw new PilotException($"waitfor {string.Join(' ', c.Skip(1))}: the attempt ended while waiting: {GameManager.instace!.Outcome}, the player at {Player()}");
                script.AppendLine(CultureInfo.InvariantCulture, $"# waited for {string.Join(' ', c.Skip(1))} until {Now()}");
                break;
            }
            case "press":
            {
                Lift();
                if (!host.StepUntil(() => host.Runtime.FindAll<HoleObj>().Any(h => h.isInHole), 60 * 10))
                    throw new PilotException($"press: the player is not in a hole (at {Player()})");
                // a while under before the tap: a replay whose physics steps fall a little differently against the
                // frames (a stage started part-way through a step, in a campaign) reaches the hole a frame or two
                // later, and a tap before it would be lost
                for (int i = 0; i < PressSlackFrames; i++) Step();
                Emit(PointerEventKind.Down, press, "climbs out of the hole");
                Step();
                Emit(PointerEventKind.Up, default);
                Step();
                if (!host.StepUntil(() => !InHoleJourney(), 60 * 5)) throw new PilotException("press: the player never climbed out");
                break;
            }
            case "show":
                Show();
                break;
            default:
                throw new PilotException($"unknown command '{c[0]}'");
        }
    }
    for (int i = 0; i < 300 && !Cleared(); i++) Step();
    Lift();
    // on to the stage change, so that the script covers the whole clear
    for (int i = 0; i < 180 && GameManager.instace?.Outcome != AttemptOutcome.Cleared; i++) host.Step();
}
catch (PilotException) when (careless && !Cleared())
{
    return WriteCaught();
}
catch (PilotException e)
{
    Console.Error.WriteLine($"{args[1]}: {e.Message}");
    Console.Error.WriteLine(script.ToString());
    return 1;
}

if (careless)
{
    if (!Cleared()) return WriteCaught();
    Console.Error.WriteLine($"{args[1]}: a careless route must not clear the stage, and it did (at {Player()})");
    return 1;
}
double seconds = host.Runtime.Time.RealtimeSinceStartup;
Console.WriteLine($"{Path.GetFileName(args[0])}: {(Cleared() ? "cleared" : "NOT cleared")} after {seconds:0.0} s, player at {Player()}");
if (args.Length > 2) File.WriteAllText(args[2], script.ToString());
return Cleared() ? 0 : 1;

void Show() => Console.Error.WriteLine($"{Now()} s: player at {Player()}; " +
    string.Join("; ", host.Runtime.FindAll<EnemyController>(true).Select(g => $"{g.Name} {g.stateIndex} at {g.Transform.Position} yaw {g.Transform.EulerAngles.Y:0}")));

// a careless route ends at its catch or where it got stuck: the finger comes up, the script runs a second on so
// that a replay sees the catch through, and it is written
int WriteCaught()
{
    if (down) Emit(PointerEventKind.Up, default);
    host.StepSeconds(1);
    string how = GameManager.instace?.Outcome == AttemptOutcome.Caught ? "caught" : "stuck, not cleared,";
    Console.WriteLine($"{Path.GetFileName(args[0])}: {how} after {host.Runtime.Time.RealtimeSinceStartup:0.0} s, player at {Player()}");
    if (args.Length > 2) File.WriteAllText(args[2], script.ToString());
    return 0;
}

sealed class PilotException(string message) : Exception(message);
