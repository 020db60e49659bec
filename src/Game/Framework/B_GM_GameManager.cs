using Base.UI;
using Junction.Engine;
using Junction.Game.Sound;

namespace Base;

/// <summary>Owns the game state, the flow between menus and play, and the save registry.</summary>
/// <remarks>
/// Strapped by the boot loader after the menu main frame (it binds the menus' buttons) and before the
/// level manager (which reads saves through <see cref="Save"/>). Writes every save file when the
/// application is paused, resumed or quits.
/// </remarks>
public class B_GM_GameManager : B_M_ManagerBase
{
    /// <summary>The game manager of the application, claimed at strapping.</summary>
    public static B_GM_GameManager? instance
    {
        get => PerRuntime<Statics>.Peek?.instance;
        set => PerRuntime<Statics>.Own.instance = value;
    }

    /// <summary>The values behind this class's statics, one set per runtime.</summary>
    private sealed class Statics
    {
        public B_GM_GameManager? instance;
    }

    private GameStates _currentGameState = GameStates.Init;

    /// <summary>The save registry, created at strapping.</summary>
    public SaveSystemEditor? Save;

    /// <summary>The line on screen while progress could not be written; made at strapping.</summary>
    public SaveNotice? Notice;

    /// <summary>The current state; a write of a different state raises <see cref="B_CES_CentralEventSystem.OnGameStateChange"/>.</summary>
    public GameStates CurrentGameState
    {
        get => _currentGameState;
        set
        {
            if (value == _currentGameState)
            {
                return;
            }
            _currentGameState = value;
            B_CES_CentralEventSystem.OnGameStateChange.InvokeEvent();
        }
    }

    /// <summary>True exactly while the state is <see cref="GameStates.Playing"/>.</summary>
    public bool IsGamePlaying() => CurrentGameState == GameStates.Playing;

    /// <summary>Claims <see cref="instance"/>, creates the save registry (loading every save file), starts the music and binds the menu buttons.</summary>
    public override Task ManagerStrapping()
    {
        if (instance is null)
        {
            instance = this;
        }
        else
        {
            SceneObject.Destroy();
        }
        Save = new SaveSystemEditor();
        GameSounds.StartMusic(Runtime);
        Notice ??= SaveNotice.Create(SceneObject.Transform);
        GUIManager.GetButton(Enum_Menu_MainComponent.BTN_Start).AddFunction(StartGame);
        GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Sucess).AddFunction(EndLevel);
        GUIManager.GetButton(Enum_Menu_GameOverComponent.BTN_Fail).AddFunction(RestartLevel);
        // RETRY beside NEXT LEVEL: the won level again, to chase its stars (the win is kept). A game-over
        // menu without it (an older scene) keeps its two buttons.
        GUIManager.GameOver?.FindButton(Enum_Menu_GameOverComponent.BTN_Retry)?.AddFunction(RestartLevel);
        return base.ManagerStrapping();
    }

    /// <summary>Empties <see cref="instance"/>; bindings and the registry stay.</summary>
    public override Task ManagerDataFlush()
    {
        instance = null;
        return base.ManagerDataFlush();
    }

    /// <summary>The start button: play begins under the overlay menu.</summary>
    public void StartGame()
    {
        GameSounds.Play(GameSound.Button);
        B_CES_CentralEventSystem.BTN_OnStartPressed.InvokeEvent();
        CurrentGameState = GameStates.Playing;
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_PlayerOverlay, 0f);
    }

    /// <summary>The success button: back to the main menu with the next level.</summary>
    public void EndLevel()
    {
        GameSounds.Play(GameSound.Button);
        B_CES_CentralEventSystem.BTN_OnEndGamePressed.InvokeEvent();
        // In an endless run whose next level is still being made the card stays and goes on by itself.
        if (RequireLevelManager() is { IsMadeInPlay: true, Made: { } made } && made.HoldsSuccessCard())
        {
            return;
        }
        GoToNextLevel();
    }

    /// <summary>What the success button does after its press is heard: the main menu with the next level.</summary>
    public void GoToNextLevel()
    {
        CurrentGameState = GameStates.Start;
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0f);
        RequireLevelManager().LoadInNextLevel();
    }

    /// <summary>The failure button: the same level again, fresh, under the main menu.</summary>
    public void RestartLevel()
    {
        GameSounds.Play(GameSound.Button);
        B_CES_CentralEventSystem.BTN_OnRestartPressed.InvokeEvent();
        // A crash ends an endless run: TRY AGAIN starts a new one (the old level stays under the menu until it is made).
        // RETRY on the success card plays the won level again, and so does a hint's restart during play.
        var crashed = CurrentGameState == GameStates.End && GUIManager.GameOver?.ShowsSuccess != true;
        var levels = RequireLevelManager();
        levels.ReloadCurrentLevel();
        if (crashed && levels is { IsMadeInPlay: true, Made: { } made })
        {
            made.Retry();
        }
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_Main, 0.3f);
    }

    /// <summary>Ends the level in success or failure and shows the game-over menu after the delay.</summary>
    /// <param name="Success">Which half of the game-over menu to show.</param>
    /// <param name="Delay">Seconds of game time before the menu (a pause stops them); cut to whole seconds first (3.5 waits 3 s, 0.9 does not wait).</param>
    /// <remarks>Ignored in <see cref="GameStates.Start"/> and <see cref="GameStates.End"/>. Returns at the wait; the rest runs on the main thread later.</remarks>
    public async void ActivateEndgame(bool Success, float Delay)
    {
        if (CurrentGameState is GameStates.Start or GameStates.End)
        {
            return;
        }
        CurrentGameState = GameStates.End;
        if (Success)
        {
            B_CES_CentralEventSystem.OnBeforeLevelDisablePositive.InvokeEvent();
            // What NEXT LEVEL would record is saved now: closing on the success card loses no win.
            B_LC_LevelManager.instance?.KeepWonProgress();
        }
        else
        {
            B_CES_CentralEventSystem.OnBeforeLevelDisableNegative.InvokeEvent();
        }
        var level = B_LC_LevelManager.instance?.CurrentLevel;
        await Junction.Engine.Delay.GameMilliseconds((int)Delay * 1000, this);
        if (!ReferenceEquals(level, B_LC_LevelManager.instance?.CurrentLevel))
        {
            // The ended level was replaced meanwhile (a hint, a retry): its card would cover the new one.
            RequireSave().SaveAllData();
            return;
        }
        GUIManager.ActivateOnePanel(Enum_MenuTypes.Menu_GameOver, 0f);
        var gameOver = GUIManager.GameOver ?? throw new InvalidOperationException("the game-over menu is not set up");
        gameOver.EnableOverUI(Success);
        GameSounds.Play(Success ? GameSound.Success : GameSound.Fail);
        RequireSave().SaveAllData();
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        GameSounds.SetPaused(paused);
        // The PAUSED card lies over whatever menu is up, and goes with the pause.
        if (paused)
        {
            GUIManager.Paused?.EnableUI(0f, true);
        }
        else
        {
            GUIManager.Paused?.DisableUI(0f, true);
        }
        Save?.SaveAllData();
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Save?.SaveAllData();

    private SaveSystemEditor RequireSave() =>
        Save ?? throw new InvalidOperationException("the game manager has no save registry: it is not strapped");

    private static B_LC_LevelManager RequireLevelManager() =>
        B_LC_LevelManager.instance ?? throw new InvalidOperationException("there is no level manager");
}
