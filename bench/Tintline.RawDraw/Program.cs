using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;
using Tintline.RawDraw;
using Tintline.RaylibHost;

// The raw drawing baseline: the game's dumped draw lists drawn again with plain raylib calls, vsync off and no frame
// cap, one frame per dumped frame. What the game's window costs beyond this is the engine's own.
const string Usage = "Usage: Tintline.RawDraw DUMP --frame-log OUT [--loops K] [--screenshot PNG [--at FRAME]]";
string? dumpPath = null, logPath = null, shotPath = null;
int loops = 1, shotAt = -1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frame-log" when i + 1 < args.Length: logPath = args[++i]; break;
        case "--loops" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k >= 1:
            loops = k;
            i++;
            break;
        case "--screenshot" when i + 1 < args.Length: shotPath = args[++i]; break;
        case "--at" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var at):
            shotAt = at;
            i++;
            break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || dumpPath != null)
            {
                Console.Error.WriteLine($"rawdraw: bad argument \"{args[i]}\".\n{Usage}");
                return 2;
            }
            dumpPath = args[i];
            break;
    }
}
if (dumpPath == null || (logPath == null && shotPath == null))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("rawdraw: no display (DISPLAY is not set).");
    return 1;
}

// Everything is read before the window opens, so no frame waits for the disk.
DumpHeader header;
var frames = new List<DumpFrame>();
using (var reader = new DrawDumpReader(File.OpenRead(dumpPath)))
{
    header = reader.Header;
    for (var f = new DumpFrame(); reader.ReadFrame(f); f = new DumpFrame()) frames.Add(f);
}
if (frames.Count == 0)
{
    Console.Error.WriteLine($"rawdraw: {dumpPath} holds no frames.");
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(0); // no vsync
Raylib.InitWindow(frames[0].Width, frames[0].Height, "Tintline raw draw");
Raylib.SetTargetFPS(0);
var drawer = new RawDrawer(header);
// A run ended from outside (Ctrl+C, a benchmark's time limit) still writes its log.
bool stop = false;
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
var log = new StringBuilder("# frame scene epoch_ms frame_ms cpu_ms\n");
var clock = Stopwatch.StartNew();
double last = 0;
int n = 0;
for (int loop = 0; loop < loops && !stop && !Raylib.WindowShouldClose(); loop++)
{
    foreach (var f in frames)
    {
        double start = clock.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        drawer.Draw(f);
        Rlgl.DrawRenderBatchActive(); // EndDrawing would send it anyway: here it counts as submission, not swap
        double submitted = clock.Elapsed.TotalMilliseconds;
        if (shotPath != null && n == (shotAt >= 0 ? shotAt : frames.Count - 1))
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shotPath);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            loops = 0;
            break;
        }
        Raylib.EndDrawing();
        double end = clock.Elapsed.TotalMilliseconds;
        double epoch = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        log.Append(CultureInfo.InvariantCulture, $"{n} {f.Scene} {epoch:F3} {end - last:F4} {submitted - start:F4}\n");
        last = end;
        n++;
        if (stop || Raylib.WindowShouldClose()) break;
    }
}
drawer.Unload();
Raylib.CloseWindow();
if (logPath != null) File.WriteAllText(logPath, log.ToString());
return 0;
