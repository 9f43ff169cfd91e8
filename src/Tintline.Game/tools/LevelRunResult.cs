using System.Globalization;

namespace Tintline.Game.Tools;

/// <summary>How a replayed run of a level ended.</summary>
public sealed record LevelRunResult(bool Finished, float Time, int Deaths, float FurthestX, long FirstDeathFrame, float FirstDeathX)
{
    /// <summary>The colour control that would have saved the first death, when a coloured surface caused it.</summary>
    public ControlOp? FirstDeathColour { get; init; }

    /// <summary>The one line a check prints.</summary>
    public string Summary => Line(Finished, Time, Deaths);

    /// <summary>"run: finished=yes|no time=SECONDS deaths=N", the line every headless run ends with.</summary>
    public static string Line(bool finished, float time, int deaths) =>
        $"run: finished={(finished ? "yes" : "no")} time={time.ToString("0.00", CultureInfo.InvariantCulture)} deaths={deaths}";
}
