/*
 * Runs the server from the command line and tells the caller the outcome by exit code: 0 after
 * help or a normal stop, 1 when it cannot start, 2 for bad arguments.
 */
namespace Tintline.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = ServerSettings.Parse(args, Environment.GetEnvironmentVariable, out var error, out var help);
        if (help)
        {
            Console.WriteLine(ServerSettings.Usage);
            return 0;
        }
        if (settings == null)
        {
            Console.Error.WriteLine($"tintline-server: {error}");
            Console.Error.WriteLine(ServerSettings.Usage);
            return 2;
        }
        // Expected start failures, such as a missing levels folder, become one line on stderr;
        // other exceptions escape.
        Microsoft.AspNetCore.Builder.WebApplication app;
        try { app = await ServerApp.BuildAsync(settings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException or System.Data.Common.DbException or ArgumentException)
        {
            Console.Error.WriteLine($"tintline-server: cannot start: {e.Message}");
            return 1;
        }
        await using (app) await app.RunAsync();
        return 0;
    }
}
