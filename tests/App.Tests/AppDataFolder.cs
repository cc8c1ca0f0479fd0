using PuzzleBattle.App;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.App.Tests;

/// <summary>A fresh data folder for runs of the App; disposing it puts back the folder and preferences the tests had.</summary>
internal sealed class AppDataFolder : IDisposable
{
    private readonly string _previousFolder = PersistentData.FolderPath;
    private readonly IPreferencesStore _previousStore = Preferences.Current;

    public AppDataFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>Runs the App with <paramref name="args"/>, its preferences opened from its data folder's file as a start does.</summary>
    public (int Code, string Output, string Errors) Run(params string[] args) => Run(CancellationToken.None, args);

    /// <summary>As <see cref="Run(string[])"/>; the token stops the run as Ctrl-C does.</summary>
    public (int Code, string Output, string Errors) Run(CancellationToken stop, params string[] args)
    {
        Preferences.Reset();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args, output, errors, cancellation: stop);
        return (code, output.ToString(), errors.ToString());
    }

    public void Dispose()
    {
        RoadHarness.UnloadBundles();
        PersistentData.SetFolder(_previousFolder);
        Preferences.Current = _previousStore;
        Directory.Delete(Path, recursive: true);
    }
}
