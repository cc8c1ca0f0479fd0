/*
 * Builds the download screen: pictures and gauge under a canvas, and two objects without visuals
 * of their own that run the work. DownloadingManager fetches the files, drives the gauge and text
 * assigned here, and finally calls ConnectLoginStart on the TitleStartButton it was given.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>The scene "DownLoading": the gauge, the percentage, and the road's second start button that goes on to the login.</summary>
public static class DownLoadingScene
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("DownLoadingCanvas").AddComponent<Canvas>();
        canvas.SceneObject.Rect.Stretch();
        var root = canvas.SceneObject;
        var pictures = SceneKit.Child(root, "Pictures", Vector2.Zero, Vector2.Zero);
        var changer = pictures.AddComponent<DownloadingImageChanger>();
        changer.image1 = SceneKit.Child(pictures, "Image1", new Vector2(640f, 480f), new Vector2(0f, 200f)).AddComponent<Image>();
        changer.image2 = SceneKit.Child(pictures, "Image2", new Vector2(640f, 480f), new Vector2(0f, 200f)).AddComponent<Image>();

        // No tap button is assigned to this TitleStartButton, as the manager starts it from code
        // once the downloads are over.
        var road = scene.CreateObject("TitleStartButton");
        var start = road.AddComponent<TitleStartButton>();
        start.masterDownloader = road.AddComponent<MasterDataDownloader>();
        start.battleStartButton = road.AddComponent<BattleStartButton>();

        var manager = scene.CreateObject("DownloadingManager").AddComponent<DownloadingManager>();
        manager.startButton = start;
        var gauge = SceneKit.Child(root, "Gauge", new Vector2(560f, 32f), new Vector2(0f, -360f));
        manager.gaugeImage = gauge.AddComponent<Image>();
        // The filled type is what makes FillAmount visible as progress; the manager raises it from
        // 0 to 1.
        manager.gaugeImage.Type = ImageType.Filled;
        manager.gaugeImage.FillAmount = 0f;
        manager.progressText = SceneKit.Text(root, "Progress", "0%", new Vector2(0f, -410f));
    }
}
