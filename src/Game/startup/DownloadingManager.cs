using System.Collections;
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>The "DownLoading" scene: fetches the listed asset files one by one with a gauge, then goes on to the login.</summary>
public class DownloadingManager : Component
{
    public Image? gaugeImage;
    public Label? progressText;
    public TitleStartButton? startButton;
    public int progressMax;
    public int currentProgress;

    protected override void OnStart()
    {
        Host.Device.SleepTimeout = ScreenSleep.NeverSleep;
        StartTask(Download());
    }

    // Leaving the scene before the downloads end (a declined retry goes back to "Title") gives the screen's sleep back too.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Host.Device.SleepTimeout = ScreenSleep.SystemSetting;
    }

    private IEnumerator Download()
    {
        var list = DataMessenger.GetMessage<List<APICheckJsonDownloadData.Data>>() ?? [];
        currentProgress = 0;
        progressMax = list.Count;
        var fetched = 0;

        // Each file's request is sent from the success handler of the one before, in the frame its reply came,
        // rather than a frame later when this task looks again: one file at a time still, without an idle frame
        // between two files.
        void Fetch(int index)
        {
            var entry = list[index];
            var request = new AssetFileRequest(entry);
            request.ConnectSuccessHandler = reply =>
            {
                fetched = index + 1;
                try
                {
                    OnDownloadEnded(reply, entry);
                }
                finally
                {
                    // A scene left meanwhile (back to "Title") fetches nothing more, as its ended task would not.
                    if (index + 1 < list.Count && !IsDestroyed)
                    {
                        Fetch(index + 1);
                    }
                }
            };
            ConnectionManager.Instance.Request(request);
        }

        if (list.Count > 0)
        {
            Fetch(0);
        }

        while (fetched < list.Count)
        {
            yield return null;
        }

        var transition = TransitionManager.Instance;
        while (transition.IsTransition)
        {
            yield return null;
        }

        yield return null;
        startButton?.ConnectLoginStart();
        Host.Device.SleepTimeout = ScreenSleep.SystemSetting;
    }

    private void OnDownloadEnded(APIResourceDownloadData.ResponseData reply, APICheckJsonDownloadData.Data entry)
    {
        var folder = GameSettings.GetAssetsDataPath();
        var path = AssetCheck.DevicePath(folder, entry)
            ?? throw new UnsafePathException(entry.GetFileName(), "the entry leaves the download folder");
        // Every start checks each listed file against the list's MD5 and fetches a damaged one again.
        FailedWrites.Guard(path, () =>
        {
            PrivateStorage.CreateFolder(Path.GetDirectoryName(path)!);
            FileUtility.WriteRefetchable(path, reply.bytes);
        });
        EngineLog.Info("保存: " + path);
        currentProgress++;
        var fraction = progressMax == 0 ? 1f : (float)currentProgress / progressMax;
        if (gaugeImage is not null)
        {
            gaugeImage.FillAmount = fraction;
        }

        if (progressText is not null)
        {
            progressText.Text = ((int)(100 * fraction)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>One file from the content host; a declined retry goes back to "Title" instead of leaving the road waiting.</summary>
    private sealed class AssetFileRequest : APIResourceDownload
    {
        public AssetFileRequest(APICheckJsonDownloadData.Data entry)
            : base(new APIResourceDownloadData.RequestData(), "ver_" + entry.version.ToString(CultureInfo.InvariantCulture) + "/" + entry.GetFileName(), entry.hash)
        {
            popupType = ErrorPopupType.RetryTitle;
        }
    }
}
