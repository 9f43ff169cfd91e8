/*
 * Runs the install script through bash as a child process and checks what it leaves on disk. Each
 * test makes a temporary home, which Run sets as HOME and as the base of the XDG folders, and
 * where a game is needed the script gets a copy from CopyOfTheGame. RepoRoot finds the script and
 * the shipped icons in the checkout. The tests cover quoting in the entry, an install followed by
 * an uninstall, and refusals that must install nothing.
 */
using System.Diagnostics;

namespace Tintline.Tests;

/// <summary>scripts/install-desktop-entry against a home of the test's own: the entry, the icons and the link default.</summary>
public class DesktopEntryTests
{
    static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];

    static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Tintline.slnx; the topmost
        // folder has a null Parent, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tintline.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root");
    }

    sealed record Ran(int ExitCode, string Stdout, string Stderr);

    static Ran Run(string home, string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Everything the script may write stays in the test's folder.
        psi.Environment["HOME"] = home;
        // By convention these win over HOME, so a value inherited from the developer's session
        // would lead outside the test's folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once: reading one to its end first could leave the child
        // blocked on the other, full one.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        return new Ran(p.ExitCode, stdout.Result, stderr);
    }

    static string Script => Path.Combine(RepoRoot(), "scripts", "install-desktop-entry");

    /// <summary>The game's apphost copied to a folder of its own, away from any build folder.</summary>
    static string CopyOfTheGame(string folder)
    {
        Directory.CreateDirectory(folder);
        var exe = Path.Combine(folder, "Tintline");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Tintline"), exe);
        return exe;
    }

    [Fact]
    public void The_entry_opens_tintline_links_with_the_real_path_of_the_game_quoted_for_the_desktop()
    {
        var home = GameProcess.TempDir();
        // The space and the dollar sign both need quoting in an Exec line.
        var folder = Path.Combine(home, "my games $1");
        var r = Run(home, "bash", Script, "--exe", CopyOfTheGame(folder));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("Wrote ", r.Stdout);

        var lines = File.ReadAllLines(Path.Combine(home, "data", "applications", "tintline.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("MimeType=x-scheme-handler/tintline;", lines);
        // The C# literal stands for two backslashes and a dollar sign, giving my games \\$1 in the
        // file. A desktop reads the value in two passes: string unescaping leaves \$, and the
        // quoting rules then turn that into a plain $.
        Assert.Contains($"Exec=\"{folder.Replace("$", "\\\\$")}/Tintline\" %u", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith('#'));
        Directory.Delete(home, true);
    }

    [Fact]
    public void Install_puts_a_valid_entry_and_the_icons_in_place_and_uninstall_takes_back_only_its_own()
    {
        var home = GameProcess.TempDir();
        var mimeapps = Path.Combine(home, "config", "mimeapps.list");
        Directory.CreateDirectory(Path.GetDirectoryName(mimeapps)!);
        // Entries of other programs, in two sections, show whether the script touches only its own
        // line.
        string[] before = ["[Default Applications]", "text/html=browser.desktop", "", "[Added Associations]", "image/png=viewer.desktop;"];
        File.WriteAllLines(mimeapps, before);
        var exe = CopyOfTheGame(Path.Combine(home, "game"));

        var installed = Run(home, "bash", Script, "--exe", exe);
        Assert.True(installed.ExitCode == 0, installed.Stderr);
        var entry = Path.Combine(home, "data", "applications", "tintline.desktop");
        Assert.Contains("Icon=tintline", File.ReadAllLines(entry));
        // The validator is installed by scripts/test, as Xvfb is.
        var valid = Run(home, "desktop-file-validate", entry);
        // The validator can print warnings and still exit with 0, so its output must be empty too.
        Assert.True(valid.ExitCode == 0 && valid.Stdout.Trim() == "", $"desktop-file-validate: {valid.Stdout}{valid.Stderr}");

        var icons = Path.Combine(home, "data", "icons", "hicolor");
        var shipped = Path.Combine(RepoRoot(), "content", "icons");
        foreach (int n in IconSizes)
            Assert.Equal(File.ReadAllBytes(Path.Combine(shipped, $"tintline-{n}.png")), File.ReadAllBytes(Path.Combine(icons, $"{n}x{n}", "apps", "tintline.png")));
        Assert.Equal(File.ReadAllText(Path.Combine(shipped, "tintline.svg")), File.ReadAllText(Path.Combine(icons, "scalable", "apps", "tintline.svg")));
        // The new association goes to the end of its section, ahead of the blank line; the other
        // lines keep their order.
        Assert.Equal(
            ["[Default Applications]", "text/html=browser.desktop", "x-scheme-handler/tintline=tintline.desktop", "", "[Added Associations]", "image/png=viewer.desktop;"],
            File.ReadAllLines(mimeapps));

        var removed = Run(home, "bash", Script, "--uninstall");
        Assert.True(removed.ExitCode == 0, removed.Stderr);
        Assert.False(File.Exists(entry));
        // GetFiles throws when the folder is missing, so this also expects uninstall to leave
        // hicolor itself in place.
        Assert.Empty(Directory.GetFiles(icons, "tintline.*", SearchOption.AllDirectories));
        Assert.Equal(before, File.ReadAllLines(mimeapps));
        Directory.Delete(home, true);
    }

    [Theory]
    [InlineData("a Debug build", "is a Debug build; install a Release or published one")]
    [InlineData("a checkout with no build", "no Release or published game found; run 'dotnet publish src/Tintline -c Release'")]
    public void Install_refuses_what_is_not_a_release_build_and_says_how_to_make_one(string what, string message)
    {
        var home = GameProcess.TempDir();
        Ran r;
        // The file is the same apphost as in the other tests; only the bin/Debug folder in its
        // path marks it as a Debug build.
        if (what == "a Debug build")
            r = Run(home, "bash", Script, "--exe", CopyOfTheGame(Path.Combine(home, "src", "Tintline", "bin", "Debug", "net10.0")));
        else
        {
            // The script and the entry alone, as in a checkout before its first build.
            var checkout = Path.Combine(home, "checkout");
            Directory.CreateDirectory(Path.Combine(checkout, "scripts"));
            Directory.CreateDirectory(Path.Combine(checkout, "packaging"));
            File.Copy(Script, Path.Combine(checkout, "scripts", "install-desktop-entry"));
            File.Copy(Path.Combine(RepoRoot(), "packaging", "tintline.desktop"), Path.Combine(checkout, "packaging", "tintline.desktop"));
            r = Run(home, "bash", Path.Combine(checkout, "scripts", "install-desktop-entry"));
        }
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        // This is the folder given as XDG_DATA_HOME, where a successful install puts the entry and
        // icons, so even an empty one left behind fails the test.
        Assert.False(Directory.Exists(Path.Combine(home, "data")), "nothing is installed");
        Directory.Delete(home, true);
    }
}
