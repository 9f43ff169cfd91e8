namespace Tintline.Server;

/// <summary>
/// What a person's hands can do: a press (jump or a colour) no sooner than 2 frames after the last press of the same
/// control, and no more than 15 presses in any second. The shipped tracks press at most 3 times a second and never
/// the same control within 29 frames.
/// </summary>
public static class InputRules
{
    public const int LeastFramesBetweenPresses = 2;
    public const int MostPressesPerSecond = 15;
    const int FramesPerSecond = 60;

    /// <summary>Null when the track keeps to the rules, else what it broke.</summary>
    public static string? Problem(InputTrack track)
    {
        var last = new Dictionary<ControlOp, long>();
        var presses = new List<long>();
        foreach (var (frame, op) in track.Events)
        {
            if (op == ControlOp.ActionUp) continue;
            if (last.TryGetValue(op, out var before) && frame - before < LeastFramesBetweenPresses)
                return $"{op} pressed again {frame - before} frame(s) after the last press at frame {before}.";
            last[op] = frame;
            presses.Add(frame);
        }
        // Events come in frame order, so a sliding window over the presses finds the busiest second.
        for (int start = 0, end = 0; end < presses.Count; end++)
        {
            while (presses[end] - presses[start] >= FramesPerSecond) start++;
            if (end - start + 1 > MostPressesPerSecond)
                return $"{end - start + 1} presses within one second from frame {presses[start]}.";
        }
        return null;
    }
}
