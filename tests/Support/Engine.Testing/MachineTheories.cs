using System.Diagnostics;

namespace PuzzleBattle.Engine.Testing;

/// <summary>A theory that mounts a disk of its own: it runs only where a private mount namespace may be made.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PrivateMountTheoryAttribute : TheoryAttribute
{
    public PrivateMountTheoryAttribute() => Skip = MachineAbilities.PrivateMounts ? null : MachineAbilities.NoPrivateMounts;
}

/// <inheritdoc cref="PrivateMountTheoryAttribute"/>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PrivateMountFactAttribute : FactAttribute
{
    public PrivateMountFactAttribute() => Skip = MachineAbilities.PrivateMounts ? null : MachineAbilities.NoPrivateMounts;
}

/// <summary>Runs what a <see cref="PrivateMountFactAttribute"/> test mounts and does, as root in a mount namespace of its own.</summary>
public static class PrivateMount
{
    /// <summary>Runs the shell <paramref name="script"/> there, failing with what it said on error when it fails; its mounts end with it.</summary>
    public static void Run(string script)
    {
        using var run = Process.Start(new ProcessStartInfo("unshare", ["-m", "sh", "-c", script]) { RedirectStandardError = true })!;
        var said = run.StandardError.ReadToEnd();
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, said);
    }
}

/// <summary>A theory whose files refuse every change, root's too (<see cref="ImmutableEntry"/>): it runs only where the temporary folder keeps that mark.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ImmutableEntriesTheoryAttribute : TheoryAttribute
{
    public ImmutableEntriesTheoryAttribute() => Skip = MachineAbilities.ImmutableEntries ? null : "needs root and a temporary folder that keeps the immutable mark (chattr +i)";
}

/// <summary>Marks a file or folder immutable: no user, root neither, may change, replace or add to it until it is unmarked.</summary>
public static class ImmutableEntry
{
    public static void Mark(string path)
    {
        if (!Chattr("+i", path))
        {
            throw new InvalidOperationException($"chattr +i {path} failed");
        }
    }

    /// <summary>Takes the mark off again; nothing happens when the entry is gone or was never marked.</summary>
    public static void Unmark(string path) => Chattr("-i", path);

    internal static bool Chattr(string change, string path) => MachineAbilities.Runs("chattr", change, path);
}

internal static class MachineAbilities
{
    public const string NoPrivateMounts = "needs root and a private mount namespace (unshare -m)";

    private static readonly Lazy<bool> Mounts = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return false;
        }

        return Runs("unshare", "-m", "true");
    });

    private static readonly Lazy<bool> Immutable = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return false;
        }

        var probe = Path.Combine(Path.GetTempPath(), "pb-immutable-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            if (!ImmutableEntry.Chattr("+i", probe))
            {
                return false;
            }

            try
            {
                File.AppendAllText(probe, "changed");
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            ImmutableEntry.Chattr("-i", probe);
            File.Delete(probe);
        }
    });

    public static bool PrivateMounts => Mounts.Value;

    public static bool ImmutableEntries => Immutable.Value;

    /// <summary>Whether the program runs and succeeds; its complaints are swallowed, and a program not installed is none that succeeds.</summary>
    internal static bool Runs(string program, params string[] arguments)
    {
        try
        {
            using var run = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
            run.StandardError.ReadToEnd();
            run.WaitForExit();
            return run.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
