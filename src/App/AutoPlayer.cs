using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game;

namespace PuzzleBattle.App;

/// <summary>
/// Plays as a new player would: taps the title, accepts the terms, enters a name and registers; then, from
/// "Home", starts a battle, plays it with the game's own auto play, closes the Result and starts the next one,
/// refilling stamina when it runs out. It acts once per settled state (no transition running), a second or
/// so apart, like a quick hand.
/// </summary>
public sealed class AutoPlayer
{
    public const string PlayerName = "自動プレイヤー";
    private const int PauseFrames = 30;

    private readonly Host _host;
    private readonly HashSet<PopupConfirmManager?> _reported = [];
    private int _waitFrames = PauseFrames;
    private bool _tutorialSent;

    public AutoPlayer(Host host)
    {
        _host = host;

        // This hand reports the tutorial done at the home screen rather than playing its script.
        TutorialManager.IsScriptEnabled = false;
    }

    /// <summary>What the player did, for the trace.</summary>
    public event Action<string>? Acted;

    public void Step()
    {
        if (--_waitFrames > 0 || !TransitionManager.IsExistInstance)
        {
            return;
        }

        var transition = TransitionManager.Instance;
        if (transition.IsTransition)
        {
            return;
        }

        if (transition.PopupStack.Count > 0)
        {
            var top = transition.PopupStack.Peek();
            if (top.State == PopupState.Open)
            {
                ActOn(top.sceneName);
            }

            return;
        }

        if (_host.Scenes.GetSceneByName(SceneName.Result) is not null)
        {
            if (Press(SceneName.Result, "CloseButton"))
            {
                Did("close result");
            }

            return;
        }

        if (GameManager.Instance is { IsDestroyed: false } game && game.Host == _host)
        {
            PlayBoard(game);
            return;
        }

        if (HomeManager.Instance is { IsBlocked: false } home && home.Host == _host)
        {
            AtHome();
            return;
        }

        if (_host.Scenes.ActiveScene?.Name == SceneName.Title && Press(SceneName.Title, "StartButton"))
        {
            Did("tap title");
        }
    }

    private void AtHome()
    {
        var model = UserDataManager.Instance;
        if (model.isTutorial)
        {
            // No tutorial is played by this hand: it reports the tutorial done, as a player past it would have.
            if (!_tutorialSent)
            {
                _tutorialSent = true;
                var request = new APIUserTutorial(new APIUserTutorialData.RequestData { tutorial_flg = 1 });
                request.ConnectSuccessHandler = _ =>
                {
                    model.isTutorial = false;
                    if (model.loginResponse is { } login)
                    {
                        login.user_data.user_info.tutorial_flg = 1;
                    }

                    Did("finish tutorial");
                };
                request.ConnectFailedHandler = _ => _tutorialSent = false;
                ConnectionManager.Instance.Request(request);
            }

            return;
        }

        // Low on stamina, an ad refills it when one is offered.
        if (model.loginResponse?.user_data.user_info.stamina < 2 && Press(SceneName.Home, "MovieButton"))
        {
            Did("watch an ad");
            return;
        }

        if (Press(SceneName.Home, "BattleStartButton"))
        {
            Did("start battle");
        }
    }

    private void ActOn(string popup)
    {
        switch (popup)
        {
            case SceneName.Game_Contract when Press(popup, "YesButton"):
                Did("accept terms");
                break;
            case SceneName.Confirm:
                AnswerBox();
                break;
            case SceneName.Name_Input:
                var field = Find<InputField>(popup, "NameInput");
                if (field is not null && field.Text.Length == 0)
                {
                    field.Text = PlayerName;
                }

                if (Press(popup, "RegisterButton"))
                {
                    Did("register as " + PlayerName);
                }

                break;
            case SceneName.HP_Charge_Dialog when Press(popup, "RecoveryButton"):
                Did("refill stamina");
                break;
            case SceneName.Home_Affiliation or SceneName.Treasure_Box_Obtain or SceneName.Tutorial_Popup3 or SceneName.Information when Press(popup, "CloseButton"):
                Did("close " + popup);
                break;
        }
    }

    /// <summary>Reports a box once; on the home screens and in battle it also answers it (yes where it asks).</summary>
    private void AnswerBox()
    {
        var box = _host.FindAll<PopupConfirmManager>().FirstOrDefault();
        if (box is null)
        {
            return;
        }

        if (_reported.Add(box))
        {
            Acted?.Invoke("sees box: " + (box.info?.messageText ?? "").Replace("\n", " ", StringComparison.Ordinal));
            _waitFrames = PauseFrames;
            return;
        }

        if (MainManager.Instance is null && GameManager.Instance is null)
        {
            return;
        }

        // Yes where a box asks, except to go shopping for crystals.
        var shop = box.info?.messageText == HomeScenes.NeedCrystalText;
        var choice = box.info?.onYesButton is not null ? (shop ? box.OnNoButton : box.OnYesButton)
            : box.info?.onDecideButton is not null ? (Action)box.OnDecideButton : box.OnCloseButton;
        choice();
        Did("answer box");
    }

    /// <summary>Switches the game's own auto play on, through its button and its box, once the battle runs.</summary>
    private void PlayBoard(GameManager game)
    {
        if (game.IsGameFinish || game.IsPause || game.IsAutoMode || !game.TimeLimitController.IsCounting)
        {
            return;
        }

        if (Press(SceneName.Game, "AutoButton"))
        {
            Did("switch on auto play");
        }
    }

    private void Did(string what)
    {
        _waitFrames = PauseFrames;
        Acted?.Invoke(what);
    }

    private bool Press(string sceneName, string objectName) => Find<Button>(sceneName, objectName)?.Press() ?? false;

    private T? Find<T>(string sceneName, string objectName)
        where T : Component =>
        _host.FindAll<T>().FirstOrDefault(c => c.SceneObject.Name == objectName && c.SceneObject.Scene.Name == sceneName);
}
