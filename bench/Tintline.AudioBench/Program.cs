using System.Diagnostics;
using System.Globalization;
using Tintline.Engine.Audio;

// Audio benchmarks and a song renderer for listening checks.
//   dotnet run -c Release --project bench/Tintline.AudioBench              mixing and song render timings
//   dotnet run -c Release --project bench/Tintline.AudioBench -- render SONG OUT.wav
//   dotnet run -c Release --project bench/Tintline.AudioBench -- play SONG    a song rendered as the game plays it: time and peak memory
//   dotnet run -c Release --project bench/Tintline.AudioBench -- gain SONG... the gain: line each song file carries
//   dotnet run -c Release --project bench/Tintline.AudioBench -- effects DIR
if (args.Length == 3 && args[0] == "render")
{
    var song = Song.Load(args[1]);
    var watch = Stopwatch.StartNew();
    var clip = SongRenderer.Render(song);
    WavFileWriter.Save(args[2], clip);
    Console.WriteLine($"{song.Title} by {song.Artist}: {clip.Length:0.0} s at {song.Tempo} bpm, rendered in {watch.Elapsed.TotalSeconds:0.00} s");
    foreach (var s in song.Sections) Console.WriteLine($"  {s.StartSeconds,7:0.00} s  beat {s.StartBeat,5}  {s.Name}");
    return 0;
}
if (args.Length == 2 && args[0] == "play")
{
    var (first, whole, peak) = Play(args[1]);
    Console.WriteLine($"{Path.GetFileName(args[1])}: first {SongRenderer.ChunkSeconds * 1000:0} ms of sound after {first * 1000:0.0} ms, whole song after {whole:0.00} s, peak working set {peak / 1048576.0:0} MB");
    return 0;
}
if (args.Length >= 2 && args[0] == "gain")
{
    foreach (var file in args.Skip(1))
        Console.WriteLine($"{file}: gain: {SongRenderer.MeasureGain(Song.Load(file)).ToString("R", CultureInfo.InvariantCulture)}");
    return 0;
}
if (args.Length == 2 && args[0] == "effects")
{
    Directory.CreateDirectory(args[1]);
    foreach (var (name, clip) in SoundEffects.All())
        WavFileWriter.Save(Path.Combine(args[1], name + ".wav"), clip);
    return 0;
}

Console.WriteLine("Mixing 8 looping voices, cost per second of 48 kHz stereo:");
MeasureMixing("pitch 1, whole-frame positions (straight copy)", pitched: false, fractional: false);
MeasureMixing("pitch 1, between frames (as after a seek or a drift trim)", pitched: false, fractional: true);
MeasureMixing("one at pitch 1, seven from 0.87 to 1.29", pitched: true, fractional: true);

var songPath = Path.Combine(FindRepo(), "content", "songs");
Console.WriteLine("Songs as the game plays them (gain from the file, 16-bit clip filled in from the start):");
foreach (var file in Directory.GetFiles(songPath, "*.song").Order())
{
    var (first, whole, _) = Play(file);
    var song = Song.Load(file);
    Console.WriteLine($"  {Path.GetFileName(file)} ({song.Length:0} s): sound from {first * 1000:0.0} ms, whole after {whole:0.00} s ({song.Length / whole:0}x real time), clip {4 * song.Length * 48000 / 1048576:0.0} MB");
}
return 0;

static void MeasureMixing(string label, bool pitched, bool fractional)
{
    var engine = new GameEngine();
    var mixer = engine.Audio;
    // A device that plays in real time: the wall clock moves with the frames mixed.
    mixer.WallClock = () => mixer.RenderedFrames / 48000.0;
    engine.Scenes.Register("Bench", _ => { });
    engine.Scenes.Load(0);
    engine.Frame(0);
    var clip = new AudioClip("tone", Enumerable.Range(0, 48000 * 4).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray(), 1, 48000);
    for (int i = 0; i < 8; i++)
    {
        var s = engine.CreateObject($"s{i}").Add<SoundSource>();
        s.clip = clip;
        s.loop = true;
        if (pitched && i > 0) s.pitch = 0.8f + 0.07f * i;
        if (fractional) s.TimeAsDouble = (i + 0.37) / 48000;
        s.Play();
    }
    mixer.UseStream();
    var buffer = new float[2 * 480];
    for (int i = 0; i < 3000; i++) mixer.Render(buffer);   // warm up (and let the JIT settle)
    var watch = new Stopwatch();
    long before = GC.GetAllocatedBytesForCurrentThread();
    watch.Start();
    const int Seconds = 20;
    for (int i = 0; i < Seconds * 100; i++) mixer.Render(buffer);
    double per = watch.Elapsed.TotalMilliseconds / Seconds;
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"  {label}: {per:0.00} ms ({per / 10:0.00}% of one core), {allocated} bytes allocated");
}

// Loads a song as the game does and waits for its render: seconds to the first chunk, to the whole, and the process's peak working set.
static (double First, double Whole, long Peak) Play(string file)
{
    var watch = Stopwatch.StartNew();
    var song = Song.Load(file);
    var gain = song.DeclaredGain ?? SongRenderer.MeasureGain(song);
    var clip = SongRenderer.Start(song, gain, now: true);
    clip.WaitReady(1);
    double first = watch.Elapsed.TotalSeconds;
    clip.WaitReady(clip.Frames);
    double whole = watch.Elapsed.TotalSeconds;
    GC.KeepAlive(clip);
    using var self = Process.GetCurrentProcess();
    return (first, whole, self.PeakWorkingSet64);
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Tintline.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
