using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A window of the app's default size and flags that draws nothing but a clear, every frame, paced
// like the app's frame loop (sleep to the next 1/60 s deadline). Arguments:
//   --screenshot PATH.png   save the first frame and exit (start-up is timed from outside by it)
//   --seconds N             exit after N seconds [run until the window is closed]
//   --allocations A B PATH  write to PATH the bytes allocated between A and B seconds after the
//                           window opened, and the seconds between (read in-process, no I/O between)
//   --rectangle 1           draw one rectangle over the clear every frame (a software renderer
//                           compiles its first shaders for it: what any drawing costs)
//   --service DIR           (built with -p:WithService=true) start the game service on a database
//                           in DIR first; without it the service is in the program but never runs
string? shot = null;
var rectangle = false;
string? serviceDir = null;
double? seconds = null;
(double From, double To, string Path)? allocations = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--screenshot": shot = args[i + 1]; break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--allocations" when i + 3 < args.Length:
            allocations = (double.Parse(args[i + 1], CultureInfo.InvariantCulture), double.Parse(args[i + 2], CultureInfo.InvariantCulture), args[i + 3]);
            i += 2;
            break;
        case "--rectangle": rectangle = args[i + 1] == "1"; break;
        case "--service": serviceDir = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

#if WITH_SERVICE
// Kept reachable so that the native compiler keeps the service, as it does in the app.
await using var service = serviceDir is null ? null
    : await Musluk.Service.ServiceHost.StartAsync(new Musluk.Service.ServiceHostOptions { ConnectionString = "Data Source=" + Path.Combine(serviceDir, "musluk.db") });
#else
if (serviceDir is not null)
{
    Console.Error.WriteLine("--service needs a build with -p:WithService=true");
    return 2;
}
#endif

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(1280, 720, "Musluk blank");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}

Raylib.SetExitKey(KeyboardKey.Null);
var period = TimeSpan.FromSeconds(1.0 / 60);
var clock = Stopwatch.StartNew();
var deadline = clock.Elapsed;
long? allocatedFrom = null;
var fromAt = TimeSpan.Zero;
while (!Raylib.WindowShouldClose() && (seconds is null || clock.Elapsed.TotalSeconds < seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 28, 36, 255));
    if (rectangle)
    {
        Raylib.DrawRectangle(100, 100, 200, 80, new Color(200, 120, 40, 255));
    }

    if (shot is not null)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        break;
    }

    Raylib.EndDrawing();
    if (allocations is { } a)
    {
        if (allocatedFrom is null && clock.Elapsed.TotalSeconds >= a.From)
        {
            fromAt = clock.Elapsed;
            allocatedFrom = GC.GetTotalAllocatedBytes(precise: true);
        }
        else if (allocatedFrom is { } from && clock.Elapsed.TotalSeconds >= a.To)
        {
            var bytes = GC.GetTotalAllocatedBytes(precise: true) - from;
            File.WriteAllText(a.Path, string.Create(CultureInfo.InvariantCulture, $"{bytes} {(clock.Elapsed - fromAt).TotalSeconds:F3}\n"));
            allocations = null;
        }
    }
    deadline += period;
    var wait = deadline - clock.Elapsed;
    if (wait > TimeSpan.Zero)
    {
        Thread.Sleep(wait);
    }
    else if (wait < -period)
    {
        deadline = clock.Elapsed;
    }
}

Raylib.CloseWindow();
return 0;
