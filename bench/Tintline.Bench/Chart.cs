using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;

namespace Tintline.Bench;

/// <summary>Frame times of each replay, a panel per level, drawn into an image and saved as a PNG (no window needed).</summary>
static partial class Chart
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    const int Width = 1200, PanelHeight = 240, Margin = 56, Top = 34;

    static readonly Color Background = new(24, 26, 36, 255), Grid = new(60, 64, 82, 255), Text = new(220, 224, 235, 255);
    static readonly Color Line = new(92, 200, 255, 255), MedianLine = new(140, 230, 140, 255), Limit = new(255, 120, 110, 255);

    /// <param name="display">an X display: the font needs a GL context, so a hidden window is opened on it for the drawing</param>
    public static void FrameTimes(List<(string Name, double[] FrameMs)> series, string path, string display)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The native window library reads the process's own environment, which Environment does not change.
        _ = SetEnv("DISPLAY", display, 1);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "chart");
        var image = Raylib.GenImageColor(Width, PanelHeight * series.Count, Background);
        var fontPath = GameSetup.ShippedFont(ContentPaths.Default);
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 18, null, 0) : Raylib.GetFontDefault();
        for (int p = 0; p < series.Count; p++) Panel(ref image, font, series[p].Name, series[p].FrameMs, p * PanelHeight);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }

    static void Panel(ref Image image, Font font, string name, double[] ms, int y0)
    {
        var sorted = ms.Skip(1).Order().ToArray();
        double median = sorted.Length > 0 ? sorted[sorted.Length / 2] : 0, longest = sorted.Length > 0 ? sorted[^1] : 0;
        // Room for the 2x median limit and the longest frame; the first frame (often long) is written, not plotted, beyond it.
        double top = Math.Max(Math.Max(2.4 * median, longest * 1.1), 1);
        int plotTop = y0 + Top, plotBottom = y0 + PanelHeight - 24, plotLeft = Margin, plotRight = Width - 16;
        float Y(double v) => (float)(plotBottom - Math.Min(v, top) / top * (plotBottom - plotTop));
        float X(int i) => plotLeft + (float)i / Math.Max(1, ms.Length - 1) * (plotRight - plotLeft);

        for (int k = 0; k <= 4; k++)
        {
            double v = top * k / 4;
            int y = (int)Y(v);
            Raylib.ImageDrawLine(ref image, plotLeft, y, plotRight, y, Grid);
            Write(ref image, font, $"{v:F1}", 6, y - 9, Text);
        }
        for (int i = 1; i < ms.Length; i++)
            Raylib.ImageDrawLineV(ref image, new Vector2(X(i - 1), Y(ms[i - 1])), new Vector2(X(i), Y(ms[i])), Line);
        Raylib.ImageDrawLine(ref image, plotLeft, (int)Y(median), plotRight, (int)Y(median), MedianLine);
        for (int x = plotLeft; x < plotRight; x += 12) Raylib.ImageDrawLine(ref image, x, (int)Y(2 * median), x + 6, (int)Y(2 * median), Limit);
        string first = ms.Length > 0 ? $"{ms[0]:F0} ms" : "-";
        Write(ref image, font, $"{name}: {ms.Length} frames, median {median:F1} ms (green), longest {longest:F1} ms = {longest / Math.Max(median, 1e-9):F2}x, 2x median in red; first frame {first}", plotLeft, y0 + 8, Text);
        Write(ref image, font, "ms", 6, y0 + 8, Text);
        Write(ref image, font, "frame", plotRight - 44, plotBottom + 4, Text);
    }

    static void Write(ref Image image, Font font, string text, int x, int y, Color colour) =>
        Raylib.ImageDrawTextEx(ref image, font, text, new Vector2(x, y), 18, 1, colour);
}
