using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

public partial class PuzzleIcon
{
    /// <summary>Played when the flash is tapped.</summary>
    public AudioClip? activeSkillSound;

    /// <summary>Makes this icon a flash icon whose tap calls <paramref name="tapped"/>.</summary>
    public void ChangeFlashIcon(Action<PuzzleIcon> tapped)
    {
        ArgumentNullException.ThrowIfNull(tapped);
        var button = imageChanger?.ChangeFlashIcon() ?? SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => OnActiveSkillTapped(tapped));
        button.Enabled = GameManager.Instance is not { IsGameFinish: true };
        IsActiveSkill = true;
        ActiveSkillButton = button;
    }

    /// <summary>The flash's tap: ignored while the icon is not at rest or a cut-in runs, so it stays tappable.</summary>
    public void OnActiveSkillTapped(Action<PuzzleIcon> tapped)
    {
        ArgumentNullException.ThrowIfNull(tapped);
        var manager = GameManager.Instance;
        if (IsActivatedSkill || CurrentState != State.Normal || manager?.CutinController is { IsRunCutinAnimation: true })
        {
            return;
        }

        IsActivatedSkill = true;
        tapped(this);
        if (activeSkillSound is not null)
        {
            SkillBattleHooks.PlaySE?.Invoke(activeSkillSound);
        }

        manager?.ShakeController?.ShakeStart();
        DisableActiveSkillButton();
        if (UserDataManager.Instance.isTutorial && PlayerPrefsData.TutorialProgress == 13)
        {
            // The tutorial's guide popup goes with the tap.
            if (TransitionManager.Instance is { } transitions)
            {
                transitions.ClosePopupScene();
            }

            SkillBattleHooks.OnActiveSkillTapped?.Invoke();
        }
    }
}
