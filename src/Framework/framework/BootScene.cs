using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>The scene "Boot": nothing but the boot step.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("BeginTransition").AddComponent<BeginTransition>();

        // The back key and the exception catcher serve the whole run; both make themselves persistent.
        BackKeyController.Create();
        ExceptionChatcher.Create();
    }
}
