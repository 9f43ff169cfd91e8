using Raylib_cs;

namespace Tintline.RaylibHost;

/// <summary>The game's icon on its window, for the task bar and the window switcher.</summary>
public static class WindowIcon
{
    /// <summary>The sizes handed to the window manager, which picks the one it draws.</summary>
    static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Sets the icons found in <paramref name="folder"/> on the open window; a missing file is a warning, never a failure.</summary>
    public static unsafe void Apply(string folder, Log log)
    {
        var images = new List<Image>();
        try
        {
            foreach (int size in Sizes)
            {
                var path = Path.Combine(folder, $"tintline-{size}.png");
                // raylib reads RGBA only; a missing file would print its own warning, so it is looked for first.
                var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
                if (image.Width != size || image.Height != size || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    if (image.Width > 0) Raylib.UnloadImage(image);
                    log.Warning($"The window icon {path} is missing or not a {size}x{size} RGBA picture; the window keeps the desktop's own.");
                    return;
                }
                images.Add(image);
            }
            var array = images.ToArray();
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
            log.Info($"Window icon set from {folder} ({string.Join(", ", Sizes)} px).");
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
